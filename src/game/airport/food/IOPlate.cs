using System.Numerics;
using Core.Enitites;
using Library;
using Platform.Physics;

namespace Airport;

/// <summary>A plate: it serves one thing at a time on its base line, and goes on floors, tables, hands and into the bin.</summary>
public class IOPlate : IObject
{
    /// <summary>The serving point in the plate's space: x and z where a served thing's node goes, y where its bottom rests.</summary>
    public Vector3 baseLine;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.PLATE;
        // The bin as well as its lid: a plate that is no longer wanted is thrown away like anything else.
        onReleaseFilter.AddInteractors(ID.GROUND, ID.WALL, ID.CONVEYOR_BELT, ID.GROUNDSURFACE, ID.PLATE,
            ID.CHARACTER_HAND, ID.DUSTBIN_TOP, ID.BURGER, ID.DUSTBIN);
        groundHitClip = LoadClip("Audio/ceramic_impact");
    }

    /// <summary>The local position a thing takes on the plate: its bottom on the base line, at the line's x and z.</summary>
    public Vector3 GetPositionAfterInteraction(IObject interactee)
    {
        float seatY = Node.TransformPoint(baseLine).Y;
        var v = Node.InverseTransformPoint(interactee.PositionAfterSettingBottom(seatY));
        return new Vector3(baseLine.X, v.Y, baseLine.Z);
    }

    /// <summary>Serves the thing unless the plate already holds one.</summary>
    public override bool OnHandleInteractee(IObject interactee) => Take(interactee);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>A thing let go in the air above the plate, over the wall or the floor, comes down onto it by the same rule.</summary>
    public override bool CatchFromAbove(IObject interactee) => Take(interactee);

    private bool Take(IObject interactee)
    {
        // Never onto a plate it carries itself (one stacked on it).
        if (Node.IsDescendantOf(interactee.Node)) return false;
        if (IsOccupied(except: interactee)) return SetBeside(interactee);
        interactee.SetParent(this, null);
        interactee.MoveTo(GetPositionAfterInteraction(interactee), null, isLocal: true);
        return true;
    }

    /// <summary>
    /// A plate holds one thing: a second one let go over it is not served but comes down beside it, on the
    /// floor or shelf the plate stands on and just in front of it (left where it was let go, it would be hidden
    /// behind what the plate holds). A plate held or carried by something else refuses it outright.
    /// </summary>
    private bool SetBeside(IObject thing)
    {
        // Up in a finger or still on its way down, it stands on nothing yet to be beside.
        if (draggingPointerId != EMPTY || IsMoving) return false;
        if (Parent is null or IEGround) return SetBesideOnBand(thing);
        if (Parent is not IEGroundSurface stand) return false;
        var target = BesidePoint(thing, stand.Left, stand.Right);
        thing.SetParent(stand, null);
        var local = stand.Node.InverseTransformPoint(target);
        thing.MoveTo(new Vector3(local.X, local.Y, Node.LocalPosition.Z - BESIDE_Z), LerpFunction.GetGroundHitFunction(), isLocal: true);
        return true;
    }

    private const float BESIDE_Z = 0.02f;

    private bool SetBesideOnBand(IObject thing)
    {
        var (lo, hi) = iSystem?.GetComponent<BoxCollider>() is { } area ? (area.Bounds.Min.X, area.Bounds.Max.X) : (float.NegativeInfinity, float.PositiveInfinity);
        // On a table's top (which keeps no parent) beside means on that top too, never past its end in the air.
        var top = StandingOn();
        if (top is not null) (lo, hi) = (top.Left, top.Right);
        var target = BesidePoint(thing, lo, hi);
        if (top is not null && (target.X - (NodeX(thing) - thing.Left) < lo - 1e-3f || target.X + (thing.Right - NodeX(thing)) > hi + 1e-3f))
            return false; // no room on the top beside the plate: it falls on as if the plate were not there
        target.Z = Node.Position.Z - BESIDE_Z;
        thing.MoveTo(target, LerpFunction.GetGroundHitFunction(), isLocal: false);
        return true;
    }

    private IETableTop? StandingOn()
    {
        if (Parent is IETableTop own) return own;
        if (Parent is not null || iSystem is null) return null;
        // Any part over the top counts: a plate hanging over its end still stands on it.
        foreach (var e in iSystem.iEntities.Values)
            if (e is IETableTop top && Right > top.Left && Left < top.Right && Bottom >= top.Bottom - 1e-3f && Bottom <= top.Top + 1e-3f)
                return top;
        return null;
    }

    // Where the thing's node is against its box: the target is a node position.
    private static float NodeX(IObject thing) => thing.Node.Position.X;

    // Its bottom on the plate's, just clear of the plate on the side it was let go on, or on the other side
    // when that one would leave what the plate stands on.
    private Vector3 BesidePoint(IObject thing, float lo, float hi)
    {
        float half = thing.Width * 0.5f + 0.05f;
        float cx = (thing.Left + thing.Right) * 0.5f;
        float right = Right + half, left = Left - half;
        bool toRight = cx >= (Left + Right) * 0.5f;
        if (toRight && right + half > hi) toRight = false;
        else if (!toRight && left - half < lo) toRight = true;
        var target = thing.PositionAfterSettingBottom(Bottom);
        target.X += (toRight ? right : left) - cx;
        return target;
    }

    /// <summary>True when a thing that can be carried (shown or not) lies on the plate.</summary>
    public bool IsOccupied() => IsOccupied(null);

    // A thing written into the scene as the plate's child is served to it at the start, and must not count
    // against itself.
    private bool IsOccupied(IObject? except)
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<IObject>() is { } o && !ReferenceEquals(o, except)) return true;
        return false;
    }
}
