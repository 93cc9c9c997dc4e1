using Core.Enitites;
using Platform.Anim;
using Platform.Engine;

namespace Airport;

/// <summary>
/// Keeps a monster alive to look at, and nothing more: its animator breathes and blinks while it stands
/// about (each monster at its own moment), stretches when a finger picks it up and squashes when it comes
/// to rest after being let go. It only watches the character; the play does not depend on it.
/// </summary>
public class CharacterLife : Component
{
    /// <summary>The idle loop's state, started at a random moment of its lap.</summary>
    public const string IDLE = "Idle";

    private Animator? animator;
    private IObject? body;
    private bool wasHeld;
    private bool settling;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        body = GetComponent<IObject>();
        if (animator?.controller is { } c && c.FindState(IDLE) >= 0) animator.Play(IDLE, World.Random.Value);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (body is null || body.IsDestroyed) return;
        bool held = body.DraggingPointerId != IEntity.EMPTY;
        if (held && !wasHeld) Life.Poke(animator, Life.PICKED);
        if (held || body.IsMoving) settling = true;
        else if (settling)
        {
            settling = false;
            Life.Poke(animator, Life.LANDED);
        }
        wasHeld = held;
    }
}
