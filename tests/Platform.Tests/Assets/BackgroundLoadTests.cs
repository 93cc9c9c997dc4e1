/*
 * Checks that a scene loaded in the background ends up the same as one loaded at once, and that
 * the running scene is untouched until then. Each test makes a world over the shared temporary
 * assets, starts a load and calls Step, since the load advances only as frames are stepped. Most
 * tests turn on LoadsWaitForWorkers so that the number of frames does not depend on thread timing;
 * one leaves it off and sleeps between frames. Failed and cancelled loads must also finish, with
 * IsDone true and Succeeded false.
 */
using System.Text;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Tests.Assets;

public sealed class BackgroundLoadTests : IDisposable
{
    // Two roots with two children each, a template instance, and references across roots: six slices.
    private const string Game = """
        nodes:
          - name: Left
            components:
              - Platform.Tests.Assets.CreationProbe: { target: !ref Right/Far }
            children:
              - name: Near
                components: [ Platform.Tests.Assets.Holder: { count: 4, other: !ref Right/Far#Platform.Tests.Assets.Holder } ]
              - name: Crate
                template: crate
                position: [2, 3]
          - name: Right
            children:
              - name: Mid
                children: [ { name: Deep } ]
              - name: Far
                components: [ Platform.Tests.Assets.Holder: { count: 7 } ]
        """;

    private readonly TempAssets assets = new TempAssets()
        .Write("scenes/home.yaml", "nodes:\n  - name: HomeRoot\n")
        .Write("scenes/game.yaml", Game)
        .Write("templates/crate.yaml", "node:\n  name: Crate\n  children: [ { name: Lid } ]\n")
        .Write("scenes/broken.yaml", "nodes:\n  - name: X\n    children:\n      - name: Y\n        components:\n          - Nothing\n");

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Turns the tree into text so that two worlds can be compared with one string equality. Nodes
    /// are written parent first and indented by depth, with position, component types, the Holder
    /// values and what each CreationProbe saw, so a difference in what was visible at creation
    /// shows up too.
    /// </summary>
    private static string Dump(World world)
    {
        var b = new StringBuilder();
        var all = new List<Node>();
        foreach (var r in world.Roots) Walk(r, 0);
        // The order the nodes were made in, which ordered registries follow.
        b.Append("made: ").AppendJoin(",", all.OrderBy(n => n.InstanceId).Select(n => n.Name));
        return b.ToString();

        void Walk(Node n, int depth)
        {
            all.Add(n);
            b.Append(' ', depth * 2).Append(n.Name).Append(' ').Append(n.LocalPosition);
            foreach (var c in n.Components)
            {
                b.Append(' ').Append(c.GetType().Name);
                if (c is Holder h) b.Append($"(count={h.count} other={h.other?.Node.Name})");
                if (c is CreationProbe p) b.Append($"({p.seen})");
            }
            b.AppendLine();
            foreach (var c in n.Children) Walk(c, depth + 1);
        }
    }

    /// <summary>
    /// Gives up after max frames and returns the operation even if it is not done, so a load that
    /// hangs fails the caller's assertions instead of blocking the run. If progress is given, it
    /// gets one value per frame stepped.
    /// </summary>
    private static SceneLoadOperation StepUntilDone(World world, SceneLoadOperation op, List<float>? progress = null, int max = 100)
    {
        for (int i = 0; i < max && !op.IsDone; i++)
        {
            world.Step(1 / 60f);
            progress?.Add(op.Progress);
        }
        return op;
    }

    /// <summary>
    /// The name "1" is an index into the build scenes, counted from zero: with home and game in
    /// that list it means game, so both rows load the same tree.
    /// </summary>
    [Theory]
    [InlineData("game")]
    [InlineData("1")]
    public void A_background_load_builds_the_same_tree_in_the_same_order_as_a_load_at_once(string name)
    {
        var (now, _, nowLog) = assets.NewWorld();
        Assert.True(now.LoadSceneNow(name));
        var (later, _, laterLog) = assets.NewWorld();
        later.LoadsWaitForWorkers = true;

        var op = StepUntilDone(later, later.LoadSceneAsync(name));

        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(Dump(now), Dump(later));
        Assert.Equal(now.CurrentScene, later.CurrentScene);
        Assert.Empty(nowLog);
        Assert.Empty(laterLog);
    }

    [Fact]
    public void The_old_scene_plays_on_while_the_new_one_is_built_a_slice_a_frame_with_progress_rising()
    {
        var (world, _, _) = assets.NewWorld();
        // Makes the first frame wait for the worker to read and parse the file; without it the
        // exact frame count checked below would vary from run to run.
        world.LoadsWaitForWorkers = true;
        world.LoadSceneNow("home");
        var kept = world.CreateNode("Kept");
        world.KeepAcrossLoads(kept);
        var progress = new List<float>();

        var op = world.LoadSceneAsync("game");
        Assert.Same(op, world.Loading);
        int frames = 0;
        // The old roots are checked before each step, so the new roots may appear only during the
        // step that also sets IsDone. A half-built tree attached earlier would fail here.
        while (!op.IsDone)
        {
            Assert.Equal(["HomeRoot", "Kept"], world.Roots.Select(r => r.Name));
            Assert.Equal("home", world.CurrentScene);
            world.Step(1 / 60f);
            progress.Add(op.Progress);
            frames++;
        }

        // Read and parsed in the first frame (waited for here), six slices at three a frame, then the fields.
        Assert.Equal(4, frames);
        Assert.Equal(["Kept", "Left", "Right"], world.Roots.Select(r => r.Name));
        // Comparing the list with its sorted self allows equal neighbours but no step backwards.
        Assert.Equal(progress.Order(), progress);
        // Only the last frame may report 1; each earlier one must lie strictly between the ends,
        // so a caller can't take a load for finished too soon.
        Assert.All(progress.SkipLast(1), p => Assert.InRange(p, 0.01f, 0.99f));
        Assert.Equal(1f, progress[^1]);
        Assert.Null(world.Loading);
        // The tree was whole and every field set before the first creation step ran (roots attach in order, so
        // the second is not active yet, as in a load at once).
        Assert.Equal("target=Far count=7 children=2 active=False", world.Find("Left")!.GetComponent<CreationProbe>()!.seen);
    }

    [Fact]
    public void Without_waiting_for_the_worker_the_frames_go_on_and_the_scene_still_arrives()
    {
        var (world, _, log) = assets.NewWorld();
        world.LoadSceneNow("home");

        var op = world.LoadSceneAsync("game");
        // The worker runs in real time here, so the loop sleeps a millisecond between frames to
        // let it get on. The 2000 rounds bound the wait at a few seconds at least, and a load that
        // never arrives fails on Succeeded.
        for (int i = 0; i < 2000 && !op.IsDone; i++)
        {
            world.Step(1 / 60f);
            if (!op.IsDone) Thread.Sleep(1);
        }

        Assert.True(op.Succeeded);
        Assert.Equal("game", world.CurrentScene);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("broken", "assets/scenes/broken.yaml:6:13: unknown component type 'Nothing' (scene 'broken' not loaded)")]
    [InlineData("nowhere", "cannot load scene 'nowhere': assets/scenes/nowhere.yaml not found")]
    [InlineData("2", "cannot load scene 2: there are 2 build scenes (home, game)")]
    [InlineData("../home", "cannot load scene '../home': resource path '../home' leaves the assets folder")]
    public void A_scene_that_cannot_be_built_ends_the_load_with_one_log_line_and_the_world_as_it_was(string name, string logged)
    {
        var (world, _, log) = assets.NewWorld();
        world.LoadsWaitForWorkers = true;
        world.LoadSceneNow("home");
        // Copied to an array so that the later comparison is with the roots as they were now, not
        // with whatever the world's own list holds afterwards.
        var before = world.Roots.ToArray();

        var op = StepUntilDone(world, world.LoadSceneAsync(name));
        // One more frame after the load has ended, to catch a failure that is logged again or a
        // change to the world that comes late.
        world.Step(1 / 60f);

        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal(before, world.Roots);
        Assert.Equal("home", world.CurrentScene);
        Assert.Equal(logged, Assert.Single(log).Message);
    }

    [Theory]
    [InlineData("now")]
    [InlineData("end of frame")]
    [InlineData("another background load")]
    public void A_newer_load_cancels_one_under_way(string how)
    {
        var (world, _, log) = assets.NewWorld();
        world.LoadsWaitForWorkers = true;
        world.LoadSceneNow("home");
        var op = world.LoadSceneAsync("game");
        // A single frame is not enough to finish this load, which takes four, so the newer load
        // finds it under way.
        world.Step(1 / 60f);

        SceneLoadOperation? second = null;
        switch (how)
        {
            case "now": world.LoadSceneNow("home"); break;
            case "end of frame": world.LoadScene("home"); break;
            default: second = world.LoadSceneAsync("home"); break;
        }
        // Ten frames leave room for the end-of-frame load and for the second background load to
        // complete, and for a cancelled load that was still running to attach its roots by
        // mistake.
        for (int i = 0; i < 10; i++) world.Step(1 / 60f);

        Assert.True(op.IsDone);
        Assert.True(op.Cancelled);
        Assert.False(op.Succeeded);
        Assert.Equal(["HomeRoot"], world.Roots.Select(r => r.Name));
        // second is null unless the newer load was a background one; the other two cases have no
        // operation to ask.
        Assert.True(second?.Succeeded ?? true);
        Assert.DoesNotContain(log, l => l.Level >= LogLevel.Warning);
    }
}
