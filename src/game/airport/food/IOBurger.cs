using System.Collections;
using System.Numerics;
using Core.Enitites;
using Core.Systems;
using Platform.Engine;

namespace Airport;

/// <summary>
/// A burger: a plain prop that also goes on plates and to a character's mouth. It remembers its home, the
/// plate it was last served on or where it started; eaten or thrown away, it is back there two seconds later.
/// </summary>
public class IOBurger : IOSimple
{
    /// <summary>Seconds an eaten or binned burger stays away.</summary>
    public const float REGENERATE_SECONDS = 2f;

    private Vector3 origPos;
    private Node? origParent;
    // Where it stood when it came into its room: the home to go back to when the plate it was last served on
    // has been thrown away.
    private Node? startParent;
    private Vector3 startPos;
    private bool regenerating;

    /// <summary>True while it is away, waiting to come back.</summary>
    public bool IsRegenerating => regenerating;

    /// <summary>Its home node.</summary>
    public Node? HomeParent => origParent;

    /// <summary>Its home position in the home node's space.</summary>
    public Vector3 HomePosition => origPos;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.BURGER;
        onReleaseFilter.AddInteractors(ID.PLATE, ID.BURGER, ID.CHARACTER_HEAD);
        origParent = startParent = Node.Parent;
        origPos = startPos = Node.LocalPosition;
    }

    /// <summary>
    /// Let go at a monster's mouth it is eaten: that monster's hands, in front of its head, do not take it
    /// there; anywhere else it is offered as any thing.
    /// </summary>
    public override bool OnHandleInteractor(IEntity intercator)
    {
        if (intercator.id == ID.CHARACTER_HAND
            && intercator.Node.Parent?.GetComponent<Core.Enitites.Character.IOCharacter>() is { head: { } head }
            && head.IsAtMouth(this)) return false;
        return base.OnHandleInteractor(intercator);
    }

    /// <summary>Re-parented as any entity; the plate it is served on becomes its home.</summary>
    public override void SetParent(IEntity? parent, Node? parentTransform)
    {
        base.SetParent(parent, parentTransform);
        if (parent is IOPlate plate && plate.id == ID.PLATE)
        {
            origParent = Node.Parent;
            origPos = plate.GetPositionAfterInteraction(this);
        }
    }

    /// <summary>
    /// Vanishes and comes back home two seconds later. Run by the head or the bin that took it, since the
    /// burger's own node is switched off meanwhile; they send it home at once if they are switched off first.
    /// </summary>
    public IEnumerator Regenerate()
    {
        regenerating = true;
        Node.SetActive(false);
        yield return Wait.Seconds(REGENERATE_SECONDS);
        ComeBack();
    }

    /// <summary>The wait was cut short (its head or bin was switched off): it comes home now.</summary>
    public void ReturnNow()
    {
        if (regenerating) ComeBack();
    }

    private void ComeBack()
    {
        regenerating = false;
        if (Node.IsDestroyed || Node.IsDestroying) return;
        var (home, pos) = Home();
        if (home is null)
        {
            Node.SetActive(true);
            return;
        }
        // Hidden, it is registered nowhere: it joins its home's room as it shows again.
        var room = home.GetComponentInParent<InteractiveSystem>(includeInactive: true);
        if (room is not null) iSystem = room;
        // Re-parenting keeps the world look; a burger coming out of a bin in mid-wobble keeps its own.
        var (scale, rotation) = (Node.LocalScale, Node.LocalRotation);
        var plate = home.GetComponent<IOPlate>();
        // Its plate may have been given something else meanwhile: then it is let go over it instead.
        bool onPlate = plate is not null && !plate.IsOccupied();
        if (onPlate) SetParent(plate, null);
        else SetParent(null, null);
        Node.SetParent(home, keepWorld: false);
        (Node.LocalScale, Node.LocalRotation) = (scale, rotation);
        Node.LocalPosition = onPlate ? plate!.GetPositionAfterInteraction(this) : pos;
        Node.SetActive(true);
        if (!Node.ActiveInHierarchy) return; // its home is in a room not shown now; it is there when it is
        if (onPlate)
        {
            PlaySound(releasedClip, force: true);
            return;
        }
        // Whatever is under its home takes it, at the depth it gives, as at the room's start.
        if (home != iSystem?.Node) SetParent(null, null);
        OnReleased();
    }

    private (Node? Home, Vector3 Position) Home()
    {
        if (Usable(origParent)) return (origParent, origPos);
        if (Usable(startParent)) return (startParent, startPos);
        return (iSystem?.Node, startPos);
    }

    // A home thrown into the bin (a plate binned with the burger's place on it) or gone is no home.
    private static bool Usable(Node? n) =>
        n is { IsDestroyed: false, IsDestroying: false } && n.GetComponentInParent<IODustbin>(includeInactive: true) is null;
}
