/*
 * Plays the game's real clips and controllers from the assets folder, so a change to their timing,
 * pictures or state names can fail these tests. Rig builds a small node tree, attaches it and
 * takes the first step; the tests then set triggers or play states, let time run through Seconds,
 * and look at pictures, positions and state names. Every log line of warning level or above lands
 * in problems, and each test ends by requiring that list to be empty.
 */
using Platform.Anim;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;

namespace Platform.Tests.Anim;

/// <summary>The game's own clips and controllers under assets/anim, on node trees shaped as the templates use them.</summary>
public sealed class ShippedAnimationTests
{
    private const float Dt = 1f / 64f; // exact in a float, so the clips' keys are met on the dot

    private readonly World world = new();
    private readonly List<string> problems = [];

    public ShippedAnimationTests()
    {
        world.Log.Print = false;
        world.Log.Written += l => { if (l.Level >= LogLevel.Warning) problems.Add(l.Message); };
        // Rig fetches this service to load its controller, so it has to be set before any rig is
        // built.
        world.SetService(new Resources(world, Resources.LocateAssetRoot()!));
    }

    // A root with the animator and, below it, the named children with sprite renderers.
    private Animator Rig(string controller, string? spriteFolder, params string[] children)
    {
        // Children, controller and sprite folder are all in place before the root is attached,
        // since tracks find their nodes by path and './' pictures need the folder. The step at the
        // end means that a test starts with the first frame, time 0, already shown.
        var root = new Node(world, "Root");
        root.AddComponent<SpriteRenderer>();
        foreach (var c in children)
        {
            var n = new Node(world, c);
            n.AddComponent<SpriteRenderer>();
            n.SetParent(root, keepWorld: false);
        }
        var a = root.AddComponent<Animator>();
        a.controller = world.GetService<Resources>()!.LoadController(controller);
        a.spriteFolder = spriteFolder;
        world.Attach(root);
        world.Step(Dt);
        return a;
    }

    private void Seconds(float s)
    {
        // Rounds to whole frames: 2.1 s is 134.4 frames and runs 134, while 0.0625 s is exactly 4.
        for (int i = 0; i < (int)MathF.Round(s / Dt); i++) world.Step(Dt);
    }

    private static string? Picture(Node n) => n.GetComponent<SpriteRenderer>()!.sprite?.Name;

    [Fact]
    public void Eating_chews_the_characters_own_faces_twice_a_second_with_a_bob_while_it_plays()
    {
        var a = Rig("Anim/character/eating.controller", "characters/YellowMonster", "Face");
        var face = a.Node.FindChild("Face")!;
        var chews = new List<double>();
        a.EventRaised += e => chews.Add(world.Time.Now);
        Assert.True(a.Play("EatingAnimation"));

        world.Step(Dt); // the first frame shows its start
        // Moves the samples 1/16 s off the start, so that each later one, 1/8 s apart, falls
        // between the picture changes and not on them.
        Seconds(0.0625f);
        var seen = new List<string?>();
        for (int i = 0; i < 8; i++)
        {
            seen.Add(Picture(face)?.Replace("characters/YellowMonster/", ""));
            Seconds(0.125f);
        }
        // Every eighth of a second from 1/16 s into the half-second loop: wide open, half, shut, shut, again.
        Assert.Equal(["eat-1", "eat-3", "eat-2", "eat-2", "eat-1", "eat-3", "eat-2", "eat-2"], seen);
        // By now 1 1/16 s have been played, which is two laps of the half-second loop and a little
        // more, with one event to a lap.
        Assert.Equal(2, chews.Count);
        Assert.True(a.IsPlaying);

        a.Play("EatingAnimation", 0.3f);
        // Read with no step in between: Play poses the nodes at once.
        Assert.Equal(0.04f, face.LocalPosition.Y, 5);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_juice_stream_stays_dry_pours_at_a_tap_for_the_machines_hum_and_starts_again_at_another()
    {
        var a = Rig("Anim/juice-machine/stream.controller", null);
        var stream = a.Node;
        Seconds(1);
        Assert.Equal("Dry", a.CurrentState);
        Assert.Null(Picture(stream));

        a.SetTrigger("isClicked");
        world.Step(Dt);
        Seconds(0.25f);
        Assert.Equal("props/drinks/stream", Picture(stream));
        Assert.Equal(new Vector3(1, 1, 1), stream.LocalScale); // grown down from the spout
        Seconds(1.25f);
        // Tapped 1.5 s into the pour. The frame that takes the trigger shows time 0 again, and the
        // stream is dry within 2.9 s of this second tap.
        a.SetTrigger("isClicked");
        world.Step(Dt);
        Assert.Equal(0f, a.StateTime);
        Seconds(2.9f);
        Assert.Equal("Dry", a.CurrentState);
        Assert.Null(Picture(stream));
        Assert.Empty(problems);
    }

    [Fact]
    public void The_airplane_rolls_in_stands_hops_at_a_tap_and_flies_off_up_and_away_then_the_next_rolls_in()
    {
        var a = Rig("Anim/airplane/airplane.controller", null, "Plane");
        var plane = a.Node.FindChild("Plane")!;
        var raised = new List<string>();
        a.EventRaised += e => raised.Add(e.Name);
        Assert.Equal("PlaneStart", a.CurrentState);
        Assert.Equal(0f, plane.GetComponent<SpriteRenderer>()!.color.A);
        Assert.True(plane.LocalPosition.X < -3);

        // The roll-in ends by itself within this time, as no trigger has been set; the plane must
        // then stand exactly at zero and be fully opaque.
        Seconds(2.1f);
        Assert.Equal("Parked", a.CurrentState);
        Assert.Equal(Vector3.Zero, plane.LocalPosition);
        Assert.Equal(1f, plane.GetComponent<SpriteRenderer>()!.color.A);

        a.SetTrigger("isClicked");
        Seconds(0.25f);
        Assert.Equal("Tapped", a.CurrentState);
        Assert.True(plane.LocalPosition.Y > 0.1f);
        Seconds(0.5f);
        Assert.Equal("Parked", a.CurrentState);

        // The flight is started by state name and not by a trigger.
        a.Play("flyAirplane");
        Seconds(1.5f);
        Assert.Equal("props/ambient/airplane", Picture(plane));
        Seconds(1.5f);
        Assert.Equal("props/ambient/airplane-takeoff", Picture(plane));
        Assert.True(plane.LocalPosition.X > 5 && plane.LocalPosition.Y > 1, $"the airplane is at {plane.LocalPosition} after 3 s");
        // The list is never cleared, so this also shows that the roll-in and the hop raised no
        // event.
        Assert.Equal(["liftoff"], raised);
        Seconds(2.1f);
        // About 5.1 s after take-off began, the controller has gone back to its first state
        // without being told.
        Assert.Equal("PlaneStart", a.CurrentState);
        Assert.Empty(problems);
    }
}
