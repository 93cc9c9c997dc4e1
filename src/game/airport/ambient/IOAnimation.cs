using Core.Enitites;
using Platform.Anim;

namespace Airport;

/// <summary>Scenery that plays its animation when tapped (the trigger "isClicked"); it never follows a finger.</summary>
public class IOAnimation : IObject
{
    /// <summary>The trigger a tap sets.</summary>
    public const string TRIGGER_CLICKED = "isClicked";

    /// <summary>The animator on the prop's own node, found at Init.</summary>
    protected Animator? animator;

    /// <inheritdoc/>
    public override void Init()
    {
        animator = GetComponent<Animator>();
        if (animator is null) World.Log.Error($"'{Node.Path}' has no Animator; taps play nothing", Node);
    }

    /// <summary>Does nothing: the prop stays where it stands.</summary>
    public override void IUpdate() { }

    /// <summary>
    /// Touched, it only notes the touch for the tap: even one the scene left movable is never lifted to the
    /// drag depth or taken off its place, since it would never follow the finger down again.
    /// </summary>
    public override void OnSelected()
    {
        bool wasStatic = isStatic;
        isStatic = true;
        try { base.OnSelected(); }
        finally { isStatic = wasStatic; }
    }

    /// <inheritdoc/>
    public override bool OnTap()
    {
        if (animator is null) return false;
        animator.SetTrigger(TRIGGER_CLICKED);
        return true;
    }
}
