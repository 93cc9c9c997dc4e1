/*
 * Plays the demo scene without a window: each test loads it into its own seeded world, steps time
 * by hand and reads back positions, draw items and the audio history. Clicks go through the input
 * queue and take effect only when the world is stepped. The collection keeps these tests from
 * running while another one redirects the asset root.
 */
using App.Demo;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;
using Platform.Render;

namespace App.Tests;

[Collection(AppRunsCollection.Name)]
public class DemoSceneTests
{
    private const float Dt = 1f / 60f;

    private static (World World, List<LogLine> Problems) LoadDemo()
    {
        var world = new World(seed: 1);
        world.Log.Print = false;
        var problems = new List<LogLine>();
        // Subscribed before the load, so its warnings are in the returned list and in the message
        // if loading fails.
        world.Log.Written += l => { if (l.Level >= LogLevel.Warning) problems.Add(l); };
        var resources = new Resources(world, Resources.LocateAssetRoot()!, GameIdentity.Components());
        var scenes = new SceneLoader(resources, GameIdentity.BuildScenes);
        world.SetService(resources);
        world.SetService<ISceneSource>(scenes);
        Assert.True(world.LoadSceneNow("demo"), string.Join("\n", problems));
        return (world, problems);
    }

    private static void Click(World world, Vector3 worldPoint)
    {
        var screen = world.Render.Cameras[0].WorldToScreen(worldPoint);
        var p = new Vector2(screen.X, screen.Y);
        // Press and release are queued together at one point; the caller must step the world
        // afterwards for them to be handled.
        world.Input.Enqueue(new PointerEvent(0, p, PointerPhase.Down));
        world.Input.Enqueue(new PointerEvent(0, p, PointerPhase.Up));
    }

    [Fact]
    public void The_demo_loads_every_picture_and_sound_it_names()
    {
        var (world, problems) = LoadDemo();
        world.Step(Dt);

        var music = world.Find("Music")!.GetComponent<Platform.Audio.AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.False(music.clip!.IsPlaceholder);

        Assert.Empty(problems);
        var items = world.Render.DrawList.Items.ToArray();
        Assert.Contains(items, i => i.Kind == DrawKind.Quad);
        Assert.True(items.Count(i => i.Kind == DrawKind.Sprite) >= 7);
        // Items with no texture pass; only a texture marked as a placeholder fails.
        Assert.DoesNotContain(items, i => i.Texture is { IsPlaceholder: true });
    }

    [Fact]
    public void Clicking_a_monster_plays_its_sound_and_it_hops_and_lands()
    {
        var (world, _) = LoadDemo();
        world.Step(Dt);
        var gobble = world.Find("Monsters/Gobble")!;
        var ground = gobble.LocalPosition;

        Click(world, gobble.Position + new Vector3(0, 1.2f, 0));
        world.Step(Dt);
        Assert.Single(world.Audio.History, name => name.EndsWith("character_pick", StringComparison.Ordinal));
        Assert.Equal(1, gobble.GetComponent<HopOnClick>()!.Hops);

        float highest = ground.Y;
        // Sixty steps are one second, within which the hop must rise and be over, back at exactly
        // the starting position.
        for (int i = 0; i < 60; i++)
        {
            world.Step(Dt);
            highest = MathF.Max(highest, gobble.LocalPosition.Y);
        }
        Assert.InRange(highest - ground.Y, 0.5f, 0.61f);
        Assert.Equal(ground, gobble.LocalPosition);
    }

    [Fact]
    public void Clicking_the_sky_plays_nothing()
    {
        var (world, _) = LoadDemo();
        world.Step(Dt);
        // Copied, so that entries added by the click cannot show up in the list it is compared
        // with.
        var before = world.Audio.History.ToArray(); // the music
        Click(world, new Vector3(-7, 0.5f, 0));
        world.Step(Dt);
        Assert.Equal(before, world.Audio.History);
    }

    [Fact]
    public void The_airplane_glides_across_and_comes_round_again()
    {
        var (world, _) = LoadDemo();
        var plane = world.Find("Plane")!;
        var glider = plane.GetComponent<Glider>()!;
        world.Step(Dt);
        float x0 = plane.LocalPosition.X;
        for (int i = 0; i < 30; i++) world.Step(Dt);
        // Thirty steps are half a second, so the expected distance is 0.5 × speed, give or take a
        // tenth of that.
        Assert.InRange(plane.LocalPosition.X - x0, glider.speed * 0.45f, glider.speed * 0.55f);

        // Far enough to pass the right edge: it starts again from the left.
        int frames = (int)((glider.toX - plane.LocalPosition.X) / glider.speed / Dt) + 10;
        // With 12 units left at speed 2, that is 6 s or about 360 frames, plus 10 to get past the
        // edge. Those extra frames cover about speed / 6 units, which must stay under the 1 unit
        // allowed after fromX.
        for (int i = 0; i < frames; i++) world.Step(Dt);
        Assert.InRange(plane.LocalPosition.X, glider.fromX, glider.fromX + 1);
    }
}
