namespace Platform.Anim;

/// <summary>
/// A moment in a clip. When the clip's time passes it the animator raises <see cref="Animator.EventRaised"/>;
/// a calling event also calls the method of that name on a component of the animated node.
/// </summary>
public sealed class ClipEvent
{
    internal ClipEvent(float time, string name, bool calls, string? argument)
    {
        Time = time;
        Name = name;
        Calls = calls;
        Argument = argument;
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; }

    /// <summary>The event's name; for a calling event, the method's.</summary>
    public string Name { get; }

    /// <summary>True when a method of that name is called on a component of the animated node.</summary>
    public bool Calls { get; }

    /// <summary>Text handed to the method (when it takes a string) and to subscribers; null when none.</summary>
    public string? Argument { get; }
}
