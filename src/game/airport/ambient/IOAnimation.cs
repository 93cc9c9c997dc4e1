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

    /// <inheritdoc/>
    public override bool OnTap()
    {
        if (animator is null) return false;
        animator.SetTrigger(TRIGGER_CLICKED);
        return true;
    }
}
