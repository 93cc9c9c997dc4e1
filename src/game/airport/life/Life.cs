using Platform.Anim;
using Platform.Engine;

namespace Airport;

/// <summary>
/// The little motions that answer a touch: a prop tells the animator on its node what happened, and the
/// animator's controller decides whether that shows (a squash, a press, a blink of light). A node without
/// an animator, or whose controller has no such trigger, simply shows nothing.
/// </summary>
public static class Life
{
    /// <summary>Picked up by a finger.</summary>
    public const string PICKED = "picked";

    /// <summary>Come to rest after being let go.</summary>
    public const string LANDED = "landed";

    /// <summary>Tapped.</summary>
    public const string TAPPED = "tapped";

    /// <summary>Sets the trigger on the animator of the component's node, when its controller has it.</summary>
    public static void Poke(Component on, string trigger) => Poke(on.GetComponent<Animator>(), trigger);

    /// <summary>Sets the trigger on the animator, when it has a controller with that trigger.</summary>
    public static void Poke(Animator? animator, string trigger)
    {
        if (animator?.controller is not { } c || !animator.IsActiveAndEnabled) return;
        int p = c.FindParameter(trigger);
        if (p >= 0 && c.Parameters[p].Kind == ParameterKind.Trigger) animator.SetTrigger(trigger);
    }

    /// <summary>Sets the bool on the animator, when it has a controller with that bool.</summary>
    public static void Set(Animator? animator, string name, bool value)
    {
        if (animator?.controller is not { } c) return;
        int p = c.FindParameter(name);
        if (p >= 0 && c.Parameters[p].Kind == ParameterKind.Bool) animator.SetBool(name, value);
    }
}
