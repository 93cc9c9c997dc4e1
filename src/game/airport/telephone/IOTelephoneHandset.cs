using System.Numerics;
using Core.Enitites;
using Platform.Audio;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>
/// The telephone's handset: it lifts off its cradle when picked, can be held to a character's head, and
/// hangs itself up, gliding home to the cradle, when put down anywhere else or taken too far away.
/// </summary>
public class IOTelephoneHandset : IObject
{
    // Farther than this (squared, in the picture plane) from the cradle the handset is let go.
    private const float MAX_DISTANCE_SQR = 100f;

    /// <summary>The look while picked up.</summary>
    public Sprite? pickedUp;

    private SpriteRenderer? renderer;
    private Sprite? origSprite;
    private Vector3 origPosition;
    private Vector3 origLocalPosition;
    private Node? origParent;
    private IETelephoneHolder? holder;
    private LineRenderer? cord;
    private bool isPickedUp;
    private AudioClip? hangClip;

    /// <summary>True from pick-up until hang-up.</summary>
    public bool IsPickedUp => isPickedUp;

    /// <summary>The cradle's place: the handset's world position at Init.</summary>
    public Vector3 HomePosition => origPosition;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.TELEPHONE;
        onReleaseFilter.AddInteractors(ID.CHARACTER_HEAD, ID.GROUND);
        renderer = GetComponent<SpriteRenderer>();
        cord = GetComponent<LineRenderer>();
        // The cord stays undrawn: a line to a handset at a monster's ear would cross the whole room.
        if (cord is not null) cord.Enabled = false;
        origSprite = renderer?.sprite;
        origPosition = Node.Position;
        origLocalPosition = Node.LocalPosition;
        // Home is a place under the node the handset started under (the cradle), so hanging up returns
        // there however that node is placed, turned or scaled.
        origParent = Node.Parent;
        holder = origParent?.GetComponentInParent<IETelephoneHolder>();
        // At rest it lies in its cradle, as after a hang-up.
        if (holder is not null && Parent is null) SetParent(holder, origParent);
        pickClip = LoadClip("Audio/phone pick");
        hangClip = LoadClip("Audio/phone hang");
    }

    /// <inheritdoc/>
    public override void OnSelected()
    {
        base.OnSelected();
        PickUp();
    }

    /// <summary>Shows the picked-up look and plays the pick sound (restarting the one the base started).</summary>
    public void PickUp()
    {
        if (renderer is not null && pickedUp is not null) renderer.sprite = pickedUp;
        isPickedUp = true;
        PlaySound(pickClip, force: true);
    }

    /// <inheritdoc/>
    public override void IUpdate()
    {
        base.IUpdate();
        if (isPickedUp) CheckPosition();
    }

    /// <summary>
    /// Too far from the cradle: a handset nobody drags (a monster holding it was carried off) hangs up; one
    /// dragged is let go by force and offered to what is under it.
    /// </summary>
    public void CheckPosition()
    {
        // One on its way (into a head's hand, which took it as it crossed the line) is judged where it
        // comes to rest, not on the first step of its glide, which starts just past the line.
        if (draggingPointerId == EMPTY && IsMoving) return;
        var d = origPosition - Node.Position;
        if (d.X * d.X + d.Y * d.Y <= MAX_DISTANCE_SQR) return;
        if (draggingPointerId == EMPTY) HangUp();
        else OnPointerUp(touchPoint, draggingPointerId);
    }

    /// <summary>A head holds the handset; anything else hangs it up without taking it. Always true.</summary>
    public override bool OnHandleInteractor(IEntity intercator)
    {
        if (intercator.id == ID.CHARACTER_HEAD) return intercator.OnHandleInteractee(this);
        HangUp();
        return true;
    }

    /// <summary>Let go where nothing takes it (over the wall, say), the handset hangs up too.</summary>
    protected override void OnReleasedOverNothing() => HangUp();

    /// <summary>Back to the cradle: the resting look, the glide home and the hang-up sound.</summary>
    public void HangUp()
    {
        if (origParent is { IsDestroyed: false } home)
        {
            if (holder is { IsDestroyed: false }) SetParent(holder, home);
            else
            {
                SetParent(null, null);
                Node.SetParent(home, keepWorld: true);
            }
            // Carried off to another room by a monster: it belongs to the cradle's room again.
            SetISystem();
            if (renderer is not null) renderer.sprite = origSprite;
            MoveTo(origLocalPosition, null, isLocal: true);
        }
        else
        {
            SetParent(null, null);
            if (renderer is not null) renderer.sprite = origSprite;
            MoveTo(origPosition, null, isLocal: false);
        }
        isPickedUp = false;
        PlaySound(hangClip, force: true);
    }
}
