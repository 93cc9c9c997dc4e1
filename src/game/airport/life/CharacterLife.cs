using System.Numerics;
using Core.Enitites;
using Core.Enitites.Character;
using Platform.Anim;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>
/// Keeps a monster alive to look at, and nothing more: its animator breathes and blinks while it stands
/// about (each monster at its own moment), stretches it when a finger picks it up and squashes it when it
/// comes to rest after being let go. It only watches the character; the play does not depend on it.
/// </summary>
/// <remarks>
/// The character's own sprite renderer keeps the look's picture, switched off; <see cref="body"/>, on a child
/// node, draws that picture, and it is the body that stretches and squashes. The character's box, hands and
/// everything placed by its height stay as they are. The blinking lids ride on the body over the eyes.
/// </remarks>
public class CharacterLife : Component
{
    /// <summary>The idle loop's state, started at a random moment of its lap.</summary>
    public const string IDLE = "Idle";

    /// <summary>Draws the character's picture on a child node; the animator stretches it.</summary>
    public SpriteRenderer? body;

    /// <summary>The blink picture's node, kept over the eyes of whichever look is shown.</summary>
    public Node? lids;

    /// <summary>How far in front of the eyes' node the lids are drawn (behind a pair of spectacles).</summary>
    public float lidsZ = 0.01f;

    private Animator? animator;
    private IObject? character;
    private SpriteRenderer? look;
    private Node? eyes;
    private bool wasHeld;
    private bool settling;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        character = GetComponent<IObject>();
        look = GetComponent<SpriteRenderer>();
        eyes = (character as Airport.IOCharacter_Custom)?.eyes?.Node;
        if (animator?.controller is { } c && c.FindState(IDLE) >= 0) animator.Play(IDLE, World.Random.Value);
        Follow();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (character is null || character.IsDestroyed) return;
        bool held = character.DraggingPointerId != IEntity.EMPTY;
        if (held && !wasHeld) Life.Poke(animator, Life.PICKED);
        if (held || character.IsMoving) settling = true;
        else if (settling)
        {
            settling = false;
            Life.Poke(animator, Life.LANDED);
        }
        wasHeld = held;
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate() => Follow();

    // The body shows the look's picture, and the lids lie where that look's eyes are.
    private void Follow()
    {
        if (body is not null && look is not null && !ReferenceEquals(body.sprite, look.sprite)) body.sprite = look.sprite;
        if (lids is not null && eyes is not null && !eyes.IsDestroyed)
        {
            var e = eyes.LocalPosition;
            var want = new Vector3(e.X, e.Y, e.Z + lidsZ);
            if (lids.LocalPosition != want) lids.LocalPosition = want;
        }
    }
}
