namespace Platform.Anim;

/// <summary>
/// A way out of a state (or out of any state) into <see cref="Target"/>, taken when all its conditions
/// hold: its trigger is set (and is then cleared), its bool has the value named, and, with
/// <see cref="AtEnd"/>, the clip has ended (a looping clip: a lap has just ended).
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int target, string targetName, int trigger, int boolParameter, bool boolValue, bool atEnd)
    {
        Target = target;
        TargetName = targetName;
        Trigger = trigger;
        Bool = boolParameter;
        BoolValue = boolValue;
        AtEnd = atEnd;
    }

    /// <summary>The index of the state it leads to.</summary>
    public int Target { get; }

    /// <summary>The name of that state.</summary>
    public string TargetName { get; }

    /// <summary>The index of the trigger parameter it waits for, or -1.</summary>
    public int Trigger { get; }

    /// <summary>The index of the bool parameter it tests, or -1.</summary>
    public int Bool { get; }

    /// <summary>The value <see cref="Bool"/> must have.</summary>
    public bool BoolValue { get; }

    /// <summary>True when it waits for the clip's end.</summary>
    public bool AtEnd { get; }
}
