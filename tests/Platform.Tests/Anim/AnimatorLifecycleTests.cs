/*
 * Pins when an animator's time moves and when it stands still. Most tests run a clip in AnimWorld
 * at an eighth of a second per frame and read StateTime or the node's x. The first frame shows
 * time 0, so after n running frames the time is (n - 1) / 8, exact in a float and fit for plain
 * equality. Slide moves x by 1 in its one second, so x equals the state time. The last test builds
 * its own two worlds and compares them frame by frame.
 */
using Platform.Anim;
using Platform.Engine;
using Platform.Tests.Assets;

namespace Platform.Tests.Anim;

/// <summary>When animators step: the frame phase, switching off, destruction, pausing, copies, repeatability.</summary>
public sealed class AnimatorLifecycleTests : IDisposable
{
    // x runs from 0 to 1 over a second, and on.
    private const string Slide = "clip:\n  length: 1\n  tracks:\n    - position: [ [0, [0, 0]], [1, [1, 0]] ]\n";

    private readonly AnimWorld aw = new();

    public void Dispose() => aw.Dispose();

    /// <summary>Writes down x of its node in its update and its late update.</summary>
    public sealed class Watch : Component
    {
        /// <summary>
        /// One pair per frame: OnUpdate keeps x in a field, and OnLateUpdate stores it beside the x
        /// it finds then. A difference within a pair is what the animator wrote between the two
        /// phases.
        /// </summary>
        public readonly List<(float Update, float Late)> seen = [];
        private float update;

        protected override void OnUpdate() => update = Node.LocalPosition.X;
        protected override void OnLateUpdate() => seen.Add((update, Node.LocalPosition.X));
    }

    [Fact]
    public void Animators_step_after_the_updates_and_before_the_late_updates()
    {
        aw.OneClip(Slide);
        Watch? watch = null;
        aw.Actor(setup: a => watch = a.Node.AddComponent<Watch>());
        aw.Step(4);
        // Each update sees the last frame's pose, each late update this frame's (the first frame shows time 0).
        Assert.Equal([(0f, 0f), (0f, 0.125f), (0.125f, 0.25f), (0.25f, 0.375f)], watch!.seen);
    }

    [Fact]
    public void A_switched_off_animator_or_node_stands_still_and_goes_on_from_there_when_switched_on()
    {
        aw.OneClip(Slide);
        var a = aw.Actor();
        aw.Step(3);
        Assert.Equal(0.25f, a.StateTime);

        // Switching the node off takes its animator out of the world's animation step, hence the
        // count of 0 below, but keeps its state time.
        a.Node.SetActive(false);
        aw.Step(4);
        Assert.Equal(0, aw.World.Animation.Count);
        Assert.Equal(0.25f, a.StateTime);

        a.Node.SetActive(true);
        // The node is active again, so from here the animator's own switch alone holds it still.
        a.Enabled = false;
        aw.Step(4);
        Assert.Equal(0.25f, a.StateTime);

        a.Enabled = true;
        // Two frames add 2/8 to the 0.25 kept from before: the first frame after switching on
        // already advances and does not show the old time again.
        aw.Step(2);
        Assert.Equal(0.5f, a.StateTime);
        Assert.Equal(0.5f, a.Node.LocalPosition.X);
    }

    [Fact]
    public void A_destroyed_node_leaves_the_animation_step_and_its_animator_stops()
    {
        aw.OneClip("clip:\n  length: 1\n  tracks:\n    - node: Child\n      position: [ [0, [0, 0]], [1, [1, 0]] ]\n  events: [ { time: 0.5, name: half } ]\n");
        var a = aw.Actor(children: "Child");
        var child = a.Node.FindChild("Child")!;
        var raised = new List<string>();
        a.EventRaised += e => raised.Add(e.Name);
        aw.Step(2);
        a.Node.Destroy();
        // Eight more frames would bring a living animator to 1.125 s, past the event at 0.5. The
        // empty list of raised events shows that it stopped first.
        aw.Step(8);

        Assert.Equal(0, aw.World.Animation.Count);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0.25f, child.LocalPosition.X); // it went on to the end of the frame it was destroyed in
        Assert.Empty(raised);
        Assert.Empty(aw.Problems);
    }

    [Fact]
    public void Nothing_moves_while_the_world_is_paused()
    {
        aw.OneClip(Slide);
        var a = aw.Actor();
        aw.Step(2);
        aw.World.SetPaused(true);
        aw.Step(5);
        Assert.Equal(0.125f, a.StateTime);
        aw.World.SetPaused(false);
        // One frame takes 0.125 to 0.25, so the five paused frames are not made up for afterwards.
        aw.Step();
        Assert.Equal(0.25f, a.StateTime);
    }

    [Fact]
    public void A_copy_of_an_animated_node_runs_its_own_state_and_parameters()
    {
        aw.File("one", Slide).File("two.controller", """
            controller:
              parameters: [ { name: go, type: trigger } ]
              states:
                - { name: Idle, clip: Anim/one, transitions: [ { to: Gone, trigger: go } ] }
                - { name: Gone }
            """);
        var a = aw.Actor("Anim/two.controller");
        aw.Step(3);
        // Copied when the source stands at 0.25 s. The copy starts its state from the beginning:
        // its first frame shows 0 and its second 0.125, and the trigger set on the source does not
        // reach it.
        var copy = aw.World.Instantiate(a.Node).GetComponent<Animator>()!;
        a.SetTrigger("go");
        aw.Step(2);

        Assert.Equal("Gone", a.CurrentState);
        Assert.Equal("Idle", copy.CurrentState);
        Assert.Equal(0.125f, copy.StateTime);
        // Both animators share one controller object, so state and parameters have to live in the
        // animator.
        Assert.Same(a.controller, copy.controller);
    }

    [Fact]
    public void Two_worlds_fed_the_same_seed_and_frames_pose_their_nodes_the_same_every_frame()
    {
        using var assets = new TempAssets()
            .Write("sprites/a.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"/>""")
            .Write("sprites/b.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"/>""")
            .Write("anim/walk.yaml", "clip:\n  length: 0.7\n  loop: true\n  tracks:\n    - position: [ [0, [0, 0]], [0.3, [1, 0.4]], [0.7, [0, 0]] ]\n      sprite: [ [0, a], [0.35, b] ]\n")
            .Write("anim/hop.yaml", "clip:\n  length: 0.45\n  tracks:\n    - rotation: [ [0, 0], [0.2, 25], [0.45, 0] ]\n      scale: [ [0, 1], [0.45, [1.3, 0.8]] ]\n")
            .Write("anim/m.controller.yaml", """
                controller:
                  parameters: [ { name: hop, type: trigger }, { name: run, type: bool } ]
                  states:
                    - { name: Walk, clip: Anim/walk, transitions: [ { to: Hop, trigger: hop } ], speed: 1.3 }
                    - { name: Hop, clip: Anim/hop, transitions: [ { to: Walk, atEnd: true, bool: run } ] }
                """);

        // Each call makes a new world over the same files, so any difference between two runs
        // comes from the stepping.
        List<string> Run()
        {
            var (world, resources, _) = assets.NewWorld();
            var node = world.CreateNode("Actor");
            node.AddComponent<Platform.Render.SpriteRenderer>();
            var a = node.AddComponent<Animator>();
            a.controller = resources.LoadController("Anim/m.controller");
            var frames = new List<string>();
            for (int i = 0; i < 400; i++)
            {
                // Both random numbers are drawn in every frame, whatever they lead to, so the
                // sequence depends only on the world's generator. The trigger comes about 20 times
                // in 400 frames.
                if (world.Random.Value < 0.05f) a.SetTrigger("hop");
                if (world.Random.Value < 0.1f) a.SetBool("run", !a.GetBool("run"));
                world.Step(1f / 60f);
                var n = a.Node;
                // :R writes floats so that they read back exactly, which makes even a tiny drift
                // in time or rotation show up as a different string.
                frames.Add($"{a.CurrentState} {a.StateTime:R} {n.LocalPosition} {n.LocalRotation:R} {n.LocalScale} {AnimWorld.SpriteOf(n)?.Name}");
            }
            return frames;
        }

        var first = Run();
        Assert.Equal(first, Run());
        // Two runs that never left Walk would also match. Lines starting with "Hop 0 " are frames
        // at the very start of a hop, and more than three are required.
        Assert.True(first.Count(f => f.StartsWith("Hop 0 ", StringComparison.Ordinal)) > 3, "the run never hopped: it shows little");
    }
}
