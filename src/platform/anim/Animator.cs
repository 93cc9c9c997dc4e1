using Platform.Engine;

namespace Platform.Anim;

/// <summary>
/// Runs a <see cref="AnimatorController"/> on its node: one state at a time plays its clip, which moves,
/// turns, scales, tints and swaps the pictures of the node and of named nodes below it, and raises its
/// events. The game plays a state by name, sets triggers and bools that transitions wait for, and asks
/// what plays.
/// </summary>
/// <remarks>
/// Stepped by the world's <see cref="AnimationSystem"/> after the frame tasks and before the late updates,
/// with the world's frame time. A state entered (by <see cref="Play"/> or a transition) shows its clip's
/// first frame at once and moves on from the next frame. Switched off, the animator keeps its state and
/// time, and goes on from there when switched on again. Its first time on, it starts in the controller's
/// start state. A clip writes its properties while its time moves; once a clip has ended the nodes are
/// the game's again.
/// </remarks>
public sealed partial class Animator : Component
{
    /// <summary>The state machine; none: the animator does nothing.</summary>
    public AnimatorController? controller;

    /// <summary>The sprite folder that clip keys written "./name" are found in ("characters/YellowMonster").</summary>
    public string? spriteFolder;

    /// <summary>Raised for every clip event the playing state's time reaches, after the event's method (if it calls one).</summary>
    public event Action<AnimationEvent>? EventRaised;

    private AnimatorController? bound;
    private bool[] values = [];
    private int state = -1;
    private float time;
    private bool entered; // since the last step: the next step shows the first frame and does not move on
    private bool ended;
    private int nextEvent;
    private int epoch; // moves on with every state entered, so an event handler's Play is noticed
    internal int slot = -1;

    /// <summary>The name of the state that plays, or null without a controller.</summary>
    public string? CurrentState => bound is not null && state >= 0 ? bound.states[state].Name : null;

    /// <summary>True when the state with that name plays.</summary>
    public bool IsInState(string name) => string.Equals(CurrentState, name, StringComparison.Ordinal);

    /// <summary>True while the state's clip runs: for ever when it loops, else until its end.</summary>
    public bool IsPlaying => Clip is { Length: > 0 } c && (c.Loop || !ended);

    /// <summary>How far the state's clip has come, 0 at its start and 1 at its end (a looping clip: within this lap).</summary>
    public float NormalizedTime => Clip is { Length: > 0 } c ? time / c.Length : bound is not null && state >= 0 ? 1f : 0f;

    /// <summary>Seconds into the state's clip.</summary>
    public float StateTime => time;

    private AnimationClip? Clip => bound is not null && state >= 0 ? bound.states[state].Clip : null;

    /// <summary>
    /// Plays a state from its start (or from <paramref name="normalizedTime"/> of its clip), restarting it
    /// when it plays already. False, with a log line, when there is no such state.
    /// </summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        if (!EnsureBound())
        {
            Log.Error($"Animator on '{Node.Path}' cannot play '{stateName}': it has no controller", Node);
            return false;
        }
        int s = bound!.FindState(stateName);
        if (s < 0)
        {
            Log.Error($"Animator on '{Node.Path}' cannot play '{stateName}': controller '{bound.Name}' has no such state ({StateList()})", Node);
            return false;
        }
        float length = bound.states[s].Clip?.Length ?? 0f;
        Enter(s, float.IsFinite(normalizedTime) ? Math.Clamp(normalizedTime, 0f, 1f) * length : 0f);
        return true;
    }

    /// <summary>Sets a trigger; it stays set until a transition takes it.</summary>
    public void SetTrigger(string name)
    {
        int p = Parameter(name, ParameterKind.Trigger);
        if (p >= 0) values[p] = true;
    }

    /// <summary>Clears a trigger that no transition has taken yet.</summary>
    public void ResetTrigger(string name)
    {
        int p = Parameter(name, ParameterKind.Trigger);
        if (p >= 0) values[p] = false;
    }

    /// <summary>True while a trigger is set and waits for a transition.</summary>
    public bool IsTriggerSet(string name)
    {
        int p = Parameter(name, ParameterKind.Trigger);
        return p >= 0 && values[p];
    }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value)
    {
        int p = Parameter(name, ParameterKind.Bool);
        if (p >= 0) values[p] = value;
    }

    /// <summary>The value of a bool parameter (false, with a log line, for an unknown one).</summary>
    public bool GetBool(string name)
    {
        int p = Parameter(name, ParameterKind.Bool);
        return p >= 0 && values[p];
    }

    /// <summary>Finds the animated nodes, renderers, pictures and event methods again, after the tree below has changed.</summary>
    public void Rebind()
    {
        if (!EnsureBound()) return;
        BindTargets();
        Sample();
    }

    private int Parameter(string name, ParameterKind kind)
    {
        if (!EnsureBound())
        {
            Log.Error($"Animator on '{Node.Path}' has no controller, so no parameter '{name}'", Node);
            return -1;
        }
        int p = bound!.FindParameter(name);
        if (p < 0)
        {
            Log.Error($"Animator on '{Node.Path}': controller '{bound.Name}' has no parameter '{name}'", Node);
            return -1;
        }
        if (bound.parameters[p].Kind != kind)
        {
            Log.Error($"Animator on '{Node.Path}': '{name}' of controller '{bound.Name}' is a {Word(bound.parameters[p].Kind)}, not a {Word(kind)}", Node);
            return -1;
        }
        return p;
    }

    private static string Word(ParameterKind k) => k == ParameterKind.Trigger ? "trigger" : "bool";

    private string StateList() => string.Join(", ", bound!.states.Select(s => s.Name));

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        World.Animation.Add(this);
        EnsureBound();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => World.Animation.Remove(this);
}
