/*
 * Checks when clip events fire, whom they reach and what happens when a call fails. Actor writes a
 * clip and a controller, puts an Ears component beside the animator and records raised events.
 * Ears notes the method calls in heard, while raised notes the C# event, which also comes for
 * calls. Most entries end in the frame number, so comparing the lists checks time as well as
 * order.
 */
using Platform.Anim;
using Platform.Engine;

namespace Platform.Tests.Anim;

/// <summary>Clip events: methods called and the C# event raised, once each, at their time.</summary>
public sealed class EventTests : IDisposable
{
    /// <summary>Methods a clip can call, writing down what they heard and when.</summary>
    public sealed class Ears : Component
    {
        public readonly List<string> heard = [];
        public Animator? jumpWith;

        public void Beep() => heard.Add($"Beep@{World.Time.FrameCount}");
        public void Say(string text) => heard.Add($"Say {text}@{World.Time.FrameCount}");
        /// <summary>
        /// Reaches the private Unlock from inside the class, so an "Unlock" entry can come from a
        /// public call as well as from a wrongly bound private one.
        /// </summary>
        public void Release() => Unlock();
        private void Unlock() => heard.Add("Unlock");
        /// <summary>
        /// Takes the whole event; for a call, its Name is the method's name, giving "Whole
        /// Play/Whole/0.5".
        /// </summary>
        public void Whole(AnimationEvent e) => heard.Add($"Whole {e.State}/{e.Name}/{e.Time}@{World.Time.FrameCount}");
        public void Jump() => jumpWith!.Play("Other");
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "clip events call instance methods")]
        public void Boom() => throw new InvalidOperationException("boom");
    }

    private readonly AnimWorld aw = new();
    private readonly List<string> raised = [];

    public void Dispose() => aw.Dispose();

    /// <summary>
    /// Ears is added in setup, before the node is attached, because the animator looks for the
    /// called methods when it binds. Subscribing afterwards loses nothing, as even an event at time
    /// 0 waits for the first step. The text in more is appended below the states list, so it must
    /// keep the four-space indent.
    /// </summary>
    private (Animator, Ears) Actor(string clip, string more = "")
    {
        aw.File("ev", clip).File("ev.controller", $"controller:\n  states:\n    - {{ name: Play, clip: Anim/ev }}\n{more}");
        Ears? ears = null;
        var a = aw.Actor("Anim/ev.controller", setup: a => ears = a.Node.AddComponent<Ears>());
        ears!.jumpWith = a;
        a.EventRaised += e => raised.Add($"{e.Name}:{e.Argument}@{aw.World.Time.FrameCount}");
        return (a, ears);
    }

    private const string Once = """
        clip:
          length: 1
          events:
            - { time: 0.25, call: Say, arg: hi }
            - { time: 0, call: Beep }
            - { time: 0.5, call: Whole }
            - { time: 0.75, name: mark, arg: x }
        """;

    /// <summary>
    /// Twenty frames run well past the clip's 1 s, so a repeated event would show up. The calls
    /// appear in both lists, the plain "mark" only in raised.
    /// </summary>
    [Fact]
    public void Each_event_fires_once_in_the_frame_its_time_is_reached()
    {
        var (_, ears) = Actor(Once);
        aw.Step(20);
        // Frame 1 shows time 0; frame n shows (n - 1) / 8 s.
        Assert.Equal(["Beep@1", "Say hi@3", "Whole Play/Whole/0.5@5"], ears.heard);
        Assert.Equal(["Beep:@1", "Say:hi@3", "Whole:@5", "mark:x@7"], raised);
    }

    /// <summary>
    /// The 5 s frame jumps from 0 past the end at 1 s, so the remaining three events all land in
    /// frame 2. The three extra frames show that none comes again.
    /// </summary>
    [Fact]
    public void A_frame_that_skips_past_events_fires_each_of_them_once_in_time_order()
    {
        var (a, ears) = Actor(Once);
        aw.Step();
        aw.Step(1, dt: 5f);
        aw.Step(3);
        Assert.Equal(["Beep@1", "Say hi@2", "Whole Play/Whole/0.5@2"], ears.heard);
        Assert.Equal(["Beep:@1", "Say:hi@2", "Whole:@2", "mark:x@2"], raised);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_lap_and_once_each_in_a_frame_longer_than_a_lap()
    {
        Actor("clip:\n  length: 0.5\n  loop: true\n  events: [ { time: 0.125, name: a }, { time: 0.375, name: b } ]\n");
        aw.Step(9); // frames 1..9: 0 .. 1 s, two laps
        Assert.Equal(["a:@2", "b:@4", "a:@6", "b:@8"], raised);

        raised.Clear();
        // From 1 s this lands at 4.0625 s. Each event is passed six times but fires once, and
        // 0.0625 is still short of a at 0.125, so a is due again in the next frame.
        aw.Step(1, dt: 3.0625f); // six laps and a bit in one frame, landing 0.0625 s into a lap
        Assert.Equal(["a:@10", "b:@10"], raised);
        aw.Step(2); // 0.1875 s, then 0.3125 s: only a is passed
        Assert.Equal(["a:@10", "b:@10", "a:@11"], raised);
    }

    /// <summary>
    /// The 1 s frame passes all three events, but Jump comes first and switches to Other. Jump
    /// itself is still raised; "after", at the same time, and "later" are dropped.
    /// </summary>
    [Fact]
    public void An_event_whose_method_plays_another_state_ends_the_old_clips_events_there()
    {
        var (a, _) = Actor(
            "clip:\n  length: 1\n  events: [ { time: 0.25, call: Jump }, { time: 0.25, name: after }, { time: 0.5, name: later } ]\n",
            "    - { name: Other }\n");
        aw.Step();
        aw.Step(1, dt: 1f);
        Assert.Equal("Other", a.CurrentState);
        Assert.Equal(["Jump:@2"], raised);
    }

    /// <summary>
    /// The exception does not escape from Step. Boom is still raised, the next event comes on time,
    /// and four frames bring the state to 3/8 s.
    /// </summary>
    [Fact]
    public void A_failing_method_is_logged_with_the_node_and_the_clip_goes_on()
    {
        var (a, _) = Actor("clip:\n  length: 1\n  events: [ { time: 0.125, call: Boom }, { time: 0.25, name: next } ]\n");
        aw.Step(4);
        var error = Assert.Single(aw.Log, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Ears.Boom failed: InvalidOperationException: boom", error.Message);
        Assert.Equal("Actor", error.Context);
        Assert.Equal(["Boom:@2", "next:@3"], raised);
        Assert.Equal(0.375f, a.StateTime);
    }

    /// <summary>
    /// The warning is checked before any step, so it comes from binding and not from the event's
    /// time. Frame 2 shows 0.125 s, when the event is raised all the same.
    /// </summary>
    [Fact]
    public void A_call_no_component_answers_is_a_warning_when_the_animator_binds_and_its_event_is_still_raised()
    {
        Actor("clip:\n  length: 1\n  events: [ { time: 0.125, call: Nobody } ]\n");
        Assert.Equal(["Animator on 'Actor': clip 'Anim/ev' calls Nobody at 0.125 s, but no component on the node has a public method Nobody(), Nobody(string) or Nobody(AnimationEvent)"],
            aw.Problems);
        aw.Step(3);
        Assert.Equal(["Nobody:@2"], raised);
    }

    [Fact]
    public void A_call_reaches_only_a_public_method_never_a_private_one_of_the_same_name()
    {
        // The loader refuses a name only registered components hide; Ears is not registered, so the binding itself must hold.
        var (_, ears) = Actor("clip:\n  length: 1\n  events: [ { time: 0.125, call: Unlock }, { time: 0.25, call: Release } ]\n");
        aw.Step(4);
        Assert.Equal(["Unlock"], ears.heard); // once, through the public Release; the clip's own Unlock reached nothing
        Assert.Contains(aw.Problems, p => p.Contains("calls Unlock at 0.125 s, but no component on the node has a public method Unlock()", StringComparison.Ordinal));
    }
}
