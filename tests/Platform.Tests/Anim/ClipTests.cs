using Platform.Anim;
using Platform.Engine;
using Platform.Render;

namespace Platform.Tests.Anim;

/// <summary>What a clip writes on its nodes at given times.</summary>
public sealed class ClipTests : IDisposable
{
    private readonly AnimWorld aw = new();

    public void Dispose() => aw.Dispose();

    // Runs the one-state controller over the clip; the first frame shows time 0.
    private Animator Play(string clip, params string[] children)
    {
        aw.OneClip(clip);
        var a = aw.Actor(children: children);
        aw.Step();
        return a;
    }

    private const string Moves = """
        clip:
          length: 2
          tracks:
            - position: [ [0.5, [0, 0]], [1.5, [2, -1]] ]
              rotation: [ [0, 0], [1, 90], [2, 45] ]
              scale: [ [0, 1], [2, [3, 2]] ]
              color: [ [0, "#000000"], [2, "#ffffff00"] ]
            - node: Deep
              position: [ [0, [0, 0, 5]], [1, [1, 1, -5]] ]
        """;

    public static TheoryData<int, float, float, float, float, float, float> Samples => new()
    {
        // frames after the first (1/8 s each), x, y, rotation, scale x, scale y, grey (the tint's r = g = b = 1 - alpha)
        { 0, 0f, 0f, 0f, 1f, 1f, 0f },         // before the first position key: its value
        { 4, 0f, 0f, 45f, 1.5f, 1.25f, 0.25f },
        { 8, 1f, -0.5f, 90f, 2f, 1.5f, 0.5f },
        { 10, 1.5f, -0.75f, 78.75f, 2.25f, 1.625f, 0.625f },
        { 12, 2f, -1f, 67.5f, 2.5f, 1.75f, 0.75f },
        { 16, 2f, -1f, 45f, 3f, 2f, 1f },
        { 30, 2f, -1f, 45f, 3f, 2f, 1f },      // after the end: the last values
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Keys_ease_linearly_from_one_to_the_next_and_hold_before_the_first_and_after_the_last(
        int frames, float x, float y, float rotation, float sx, float sy, float grey)
    {
        aw.OneClip(Moves);
        var a = aw.Actor(children: "Deep");
        a.Node.LocalPosition = new Vector3(0, 0, 7);
        aw.Step(1 + frames);

        var n = a.Node;
        Assert.Equal(new Vector3(x, y, 7), n.LocalPosition); // [x, y] keys leave z alone
        Assert.Equal(rotation, n.LocalRotation, 4);
        Assert.Equal(new Vector3(sx, sy, 1), n.LocalScale);
        Assert.Equal(new Color(grey, grey, grey, 1 - grey), n.GetComponent<SpriteRenderer>()!.color);
        var deep = n.FindChild("Deep")!.LocalPosition;
        float d = MathF.Min(frames / 8f, 1f);
        Assert.Equal(new Vector3(d, d, 5 - 10 * d), deep); // [x, y, z] keys set z too
    }

    public static TheoryData<int, string?> Frames => new()
    {
        // frames after the first, the picture shown
        { 0, "a" }, { 3, "a" }, { 4, "b" }, { 7, "b" }, { 8, null }, { 11, null }, { 12, "c" }, { 15, "c" },
        { 16, "a" }, { 20, "b" }, // the loop starts again
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Sprite_keys_hold_their_picture_until_the_next_key_and_a_null_key_shows_none(int frames, string? sprite)
    {
        var a = Play("clip:\n  length: 2\n  loop: true\n  tracks:\n    - sprite: [ [0, a], [0.5, b], [1, ~], [1.5, c] ]\n");
        aw.Step(frames);
        Assert.Equal(sprite, AnimWorld.SpriteOf(a.Node)?.Name);
    }

    [Fact]
    public void Pictures_written_dot_slash_come_from_the_animators_sprite_folder()
    {
        aw.OneClip("clip:\n  tracks:\n    - node: Face\n      sprite: [ [0, ./eat-1], [0.5, ./eat-2], [1, a] ]\n");
        var a = aw.Actor(setup: a => a.spriteFolder = "d", children: "Face");
        var face = a.Node.FindChild("Face")!;
        Assert.Equal("d/eat-1", AnimWorld.SpriteOf(face)?.Name);
        aw.Step(5);
        Assert.Equal("d/eat-2", AnimWorld.SpriteOf(face)?.Name);
        aw.Step(4);
        Assert.Equal("a", AnimWorld.SpriteOf(face)?.Name);
        Assert.Empty(aw.Problems);

        // Without a folder the relative keys show nothing, and the log says why.
        var b = aw.Actor(children: "Face");
        aw.Step();
        Assert.Null(AnimWorld.SpriteOf(b.Node.FindChild("Face")!));
        Assert.Contains(aw.Problems, p => p == "Animator on 'Actor': clip 'Anim/one' names pictures by './name', but the animator has no spriteFolder");
    }

    [Fact]
    public void Tracks_reach_nodes_by_path_below_the_animator_and_a_missing_node_or_renderer_costs_only_its_track()
    {
        aw.OneClip("""
            clip:
              length: 1
              tracks:
                - node: Nope
                  position: [ [0, [0, 0]], [1, [9, 9]] ]
                - node: Arm/Bare
                  color: [ [0, "#ffffff"], [1, "#000000"] ]
                - node: Arm/Hand
                  rotation: [ [0, 0], [1, 30] ]
            """);
        var a = aw.Actor(setup: a => new Node(aw.World, "Bare").SetParent(a.Node.FindChild("Arm"), keepWorld: false), children: "Arm/Hand");
        aw.Step(5);

        Assert.Equal(15f, a.Node.Find("Arm/Hand")!.LocalRotation, 4);
        Assert.Equal(
        [
            "Animator on 'Actor': clip 'Anim/one' animates 'Nope', which is not below it; that track is left out",
            "Animator on 'Actor': clip 'Anim/one' tints 'Actor/Arm/Bare', which has no renderer",
        ], aw.Problems);

        // A node that turns up later is found when the animator is told to look again.
        new Node(aw.World, "Nope").SetParent(a.Node, keepWorld: false);
        a.Rebind();
        Assert.Equal(new Vector3(4.5f, 4.5f, 0), a.Node.FindChild("Nope")!.LocalPosition);
    }

    [Fact]
    public void A_clip_writes_while_its_time_moves_and_leaves_the_node_to_the_game_once_it_has_ended()
    {
        var a = Play("clip:\n  tracks:\n    - position: [ [0, [0, 0]], [0.5, [1, 0]] ]\n");
        aw.Step(2);
        a.Node.LocalPosition = new Vector3(5, 5, 0); // the game moves it while the clip plays...
        aw.Step();
        Assert.Equal(new Vector3(0.75f, 0, 0), a.Node.LocalPosition); // ...and the clip wins
        aw.Step(3);
        Assert.False(a.IsPlaying);

        a.Node.LocalPosition = new Vector3(5, 5, 0);
        aw.Step(3);
        Assert.Equal(new Vector3(5, 5, 0), a.Node.LocalPosition);

        a.Play("Play");
        Assert.Equal(Vector3.Zero, a.Node.LocalPosition);
    }
}
