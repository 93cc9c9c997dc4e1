using System.Numerics;
using Core.StateManagement;
using Platform.Physics;
using Platform.Render;

namespace Core.Enitites.Character;

/// <summary>
/// One look of a character: its picture, its body box and where its hands are in that look. The hands
/// are read from the picture's "hand-left" and "hand-right" markers when it has them (x and y; z stays as
/// the state node gives it), so the art decides where a monster holds things.
/// </summary>
public class IOCharacterState : IState
{
    /// <summary>Marker of the hand on the picture's left.</summary>
    public const string MARKER_LEFT_HAND = "hand-left";

    /// <summary>Marker of the hand on the picture's right.</summary>
    public const string MARKER_RIGHT_HAND = "hand-right";

    /// <summary>Holds this look's picture; the state node's own sprite renderer when unset.</summary>
    public SpriteRenderer? renderer;

    /// <summary>This look's body box (size and offset); the state node's own box collider when unset.</summary>
    public BoxCollider? collider2D;

    /// <summary>Local position of the left hand node in this look.</summary>
    public Vector3 leftHand;

    /// <summary>Local position of the right hand node in this look.</summary>
    public Vector3 rightHand;

    private bool ready;

    /// <summary>Fills the unset references from the state node and the hand positions from the picture's markers.</summary>
    public override void Init()
    {
        ready = true;
        renderer ??= GetComponent<SpriteRenderer>();
        collider2D ??= GetComponent<BoxCollider>();
        leftHand = FromMarker(MARKER_LEFT_HAND, leftHand);
        rightHand = FromMarker(MARKER_RIGHT_HAND, rightHand);
    }

    /// <summary>
    /// Runs <see cref="Init"/> once: a state authored in a template is never made by the state manager, so
    /// nothing else would fill it before the character first copies it.
    /// </summary>
    public void Prepare()
    {
        if (!ready) Init();
    }

    /// <summary>The marker's point on this look's picture with the given z, or <paramref name="fallback"/> without one.</summary>
    protected Vector3 FromMarker(string marker, Vector3 fallback) =>
        renderer?.sprite is { } s && s.Markers.TryGetValue(marker, out var p) ? new Vector3(p, fallback.Z) : fallback;
}
