using Platform.Anim;

namespace Platform.Tests.Anim;

/// <summary>States, parameters and transitions, stepped at 1/8 s a frame.</summary>
public sealed class StateMachineTests : IDisposable
{
    private readonly AnimWorld aw = new();

    public StateMachineTests()
    {
        // hold: once, 1 s; spin: once, 0.5 s; lap: looping, 0.5 s.
        aw.File("hold", "clip:\n  tracks:\n    - position: [ [0, [0, 0]], [1, [1, 0]] ]\n")
          .File("spin", "clip:\n  tracks:\n    - rotation: [ [0, 0], [0.5, 90] ]\n")
          .File("lap", "clip:\n  loop: true\n  tracks:\n    - position: [ [0, [0, 0]], [0.5, [1, 0]] ]\n");
    }

    public void Dispose() => aw.Dispose();

    private Animator Actor(string controller)
    {
        aw.File("sm.controller", controller);
        var a = aw.Actor("Anim/sm.controller");
        aw.Step(); // the first frame shows the start state's first pose
        return a;
    }

    private List<string?> States(Animator a, int frames)
    {
        var seen = new List<string?>();
        for (int i = 0; i < frames; i++)
        {
            aw.Step();
            seen.Add(a.CurrentState);
        }
        return seen;
    }

    private const string TriggerMachine = """
        controller:
          parameters:
            - { name: go, type: trigger }
          states:
            - name: Idle
              clip: Anim/hold
              transitions: [ { to: Run, trigger: go } ]
            - name: Run
              clip: Anim/spin
              transitions: [ { to: Idle, atEnd: true } ]
        """;

    [Fact]
    public void A_trigger_takes_its_transition_on_the_next_step_and_is_used_up()
    {
        var a = Actor(TriggerMachine);
        Assert.Equal("Idle", a.CurrentState);

        a.SetTrigger("go");
        Assert.True(a.IsTriggerSet("go"));
        // Run is entered and shows its first frame, then plays its half second and ends back in Idle.
        Assert.Equal(["Run", "Run", "Run", "Run", "Idle", "Idle", "Idle"], States(a, 7));
        Assert.False(a.IsTriggerSet("go"));
        Assert.Equal(0.25f, a.StateTime);
    }

    [Fact]
    public void A_trigger_no_transition_takes_waits_for_one_and_a_reset_one_is_gone()
    {
        var a = Actor(TriggerMachine);
        a.SetTrigger("go");
        aw.Step(2);
        Assert.Equal("Run", a.CurrentState);

        a.SetTrigger("go"); // Run has no way out on "go": it waits until Idle takes it
        Assert.Equal(["Run", "Run", "Idle", "Run"], States(a, 4));
        Assert.False(a.IsTriggerSet("go"));

        aw.Step(8);
        Assert.Equal("Idle", a.CurrentState);
        a.SetTrigger("go");
        a.ResetTrigger("go");
        Assert.Equal(["Idle", "Idle"], States(a, 2));
    }

    [Fact]
    public void A_bool_moves_the_state_while_it_has_the_value_the_transition_names()
    {
        var a = Actor("""
            controller:
              parameters:
                - { name: on, type: bool }
                - { name: ready, type: bool, default: true }
              states:
                - name: "Off"
                  clip: Anim/hold
                  transitions: [ { to: "On", bool: on } ]
                - name: "On"
                  clip: Anim/lap
                  transitions: [ { to: "Off", bool: on, is: false } ]
            """);
        Assert.True(a.GetBool("ready"));
        Assert.False(a.GetBool("on"));

        a.SetBool("on", true);
        Assert.All(States(a, 12), s => Assert.Equal("On", s)); // the bool stays: On loops, never restarted
        Assert.Equal(0.375f, a.StateTime);

        a.SetBool("on", false);
        Assert.Equal(["Off", "Off"], States(a, 2));
    }

    [Fact]
    public void At_its_end_a_once_clip_waits_for_the_rest_of_the_conditions_and_a_looping_one_leaves_at_a_lap_end()
    {
        var a = Actor("""
            controller:
              parameters:
                - { name: leave, type: bool }
              states:
                - name: Loop
                  clip: Anim/lap
                  transitions: [ { to: Hold, atEnd: true, bool: leave } ]
                - name: Hold
                  clip: Anim/hold
                  transitions: [ { to: Empty, atEnd: true, bool: leave, is: false } ]
                - name: Empty
                  transitions: [ { to: Loop, atEnd: true } ]
            """);
        aw.Step(16);
        Assert.Equal("Loop", a.CurrentState);
        Assert.True(a.IsPlaying);

        aw.Step(2); // a quarter into a lap
        a.SetBool("leave", true);
        Assert.Equal(["Loop", "Hold"], States(a, 2)); // the lap ends at the second frame

        aw.Step(12);
        Assert.Equal("Hold", a.CurrentState);
        Assert.False(a.IsPlaying);
        Assert.Equal(1f, a.NormalizedTime);

        a.SetBool("leave", false);
        // A state without a clip ends as soon as it starts.
        Assert.Equal(["Empty", "Loop"], States(a, 2));
    }

    [Fact]
    public void Any_state_transitions_come_first_a_trigger_restarts_the_state_that_plays_and_a_bool_does_not()
    {
        var a = Actor("""
            controller:
              parameters:
                - { name: hit, type: trigger }
                - { name: stop, type: bool }
              states:
                - name: Idle
                  clip: Anim/lap
                  transitions: [ { to: Idle, trigger: hit } ]
                - name: Hit
                  clip: Anim/spin
                  transitions: [ { to: Idle, atEnd: true } ]
                - name: Stopped
                  clip: Anim/hold
              any:
                - { to: Hit, trigger: hit }
                - { to: Stopped, bool: stop }
            """);
        a.SetTrigger("hit");
        aw.Step(3);
        Assert.Equal("Hit", a.CurrentState);
        Assert.Equal(0.25f, a.StateTime);

        a.SetTrigger("hit");
        aw.Step();
        Assert.Equal("Hit", a.CurrentState);
        Assert.Equal(0f, a.StateTime);

        a.SetBool("stop", true);
        aw.Step(5);
        Assert.Equal("Stopped", a.CurrentState);
        Assert.Equal(0.5f, a.StateTime);
    }

    [Fact]
    public void Play_starts_a_state_from_its_start_or_a_point_of_its_clip_and_shows_that_pose_at_once()
    {
        var a = Actor(TriggerMachine);
        aw.Step(4);
        Assert.Equal(0.5f, a.Node.LocalPosition.X);

        Assert.True(a.Play("Idle"));
        Assert.Equal(0f, a.Node.LocalPosition.X); // restarted, before any step
        aw.Step();
        Assert.Equal(0f, a.StateTime); // this frame shows the start
        aw.Step();
        Assert.Equal(0.125f, a.StateTime);

        Assert.True(a.Play("Run", 0.5f));
        Assert.Equal(45f, a.Node.LocalRotation);
        Assert.Equal(0.5f, a.NormalizedTime);
    }

    public static TheoryData<bool, int, float, bool> Progress => new()
    {
        // loops, frames after the first, normalized time, playing
        { false, 0, 0f, true },
        { false, 4, 0.5f, true },
        { false, 7, 0.875f, true },
        { false, 8, 1f, false },
        { false, 20, 1f, false },
        { true, 2, 0.5f, true },
        { true, 4, 0f, true },
        { true, 7, 0.75f, true },
        { true, 20, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void A_once_clip_stops_at_its_end_and_a_looping_clip_starts_again(bool loops, int frames, float normalized, bool playing)
    {
        var a = Actor($"controller:\n  states:\n    - {{ name: S, clip: Anim/{(loops ? "lap" : "hold")} }}\n");
        aw.Step(frames);
        Assert.Equal(normalized, a.NormalizedTime);
        Assert.Equal(playing, a.IsPlaying);
        Assert.Equal(normalized, a.Node.LocalPosition.X); // both clips move x from 0 to 1 over their length
    }

    public static TheoryData<string, string> Misuse => new()
    {
        { "trigger nope", "Animator on 'Actor': controller 'Anim/sm.controller' has no parameter 'nope'" },
        { "bool go", "Animator on 'Actor': 'go' of controller 'Anim/sm.controller' is a trigger, not a bool" },
        { "trigger on", "Animator on 'Actor': 'on' of controller 'Anim/sm.controller' is a bool, not a trigger" },
        { "play Nowhere", "Animator on 'Actor' cannot play 'Nowhere': controller 'Anim/sm.controller' has no such state (Idle)" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void A_wrong_name_or_kind_is_a_log_line_naming_the_node_and_changes_nothing(string call, string expected)
    {
        var a = Actor("controller:\n  parameters: [ { name: go, type: trigger }, { name: on, type: bool } ]\n  states: [ { name: Idle, clip: Anim/hold } ]\n");
        var (what, name) = (call.Split(' ')[0], call.Split(' ')[1]);
        if (what == "trigger") a.SetTrigger(name);
        else if (what == "bool") a.SetBool(name, true);
        else Assert.False(a.Play(name));
        aw.Step();

        var line = Assert.Single(aw.Log, l => l.Level == Platform.Engine.LogLevel.Error);
        Assert.Equal(expected, line.Message);
        Assert.Equal("Actor", line.Context);
        Assert.Equal("Idle", a.CurrentState);
        Assert.False(a.GetBool("on"));
    }

    [Fact]
    public void Without_a_controller_an_animator_does_nothing_and_says_so_when_asked_to_play()
    {
        var n = aw.World.CreateNode("Bare");
        var a = n.AddComponent<Animator>();
        aw.Step(3);
        Assert.Null(a.CurrentState);
        Assert.False(a.IsPlaying);
        Assert.False(a.Play("Idle"));
        Assert.Contains(aw.Problems, p => p == "Animator on 'Bare' cannot play 'Idle': it has no controller");
    }
}
