using System.Numerics;
using Core.Enitites;
using Platform.Physics;

namespace Airport;

/// <summary>
/// A room's main floor: gives a dropped object its depth and keeps it inside the room: an object let go
/// past the room's left or right edge, or below the bottom of the view, is moved back inside.
/// </summary>
public class IEMainGround : IEGround
{
    /// <summary>The room's left edge (world x), from the room's play-area box at Init.</summary>
    public float leftLimit;

    /// <summary>The room's right edge (world x).</summary>
    public float rightLimit;

    /// <summary>The bottom of the room camera's view at Init (world y).</summary>
    public float bottomLimit;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        var room = iSystem;
        if (room?.GetComponent<BoxCollider>() is { } box)
        {
            var b = box.Bounds;
            leftLimit = b.Min.X;
            rightLimit = b.Max.X;
        }
        else
        {
            World.Log.Error($"main ground '{Node.Path}' is in no room with a play-area box; it keeps nothing inside", Node);
            leftLimit = float.NegativeInfinity;
            rightLimit = float.PositiveInfinity;
        }
        bottomLimit = room?.Camera is { } cam ? cam.Node.Position.Y - cam.orthographicSize : float.NegativeInfinity;
    }

    /// <summary>The room's ends.</summary>
    protected override (float Left, float Right) HorizontalLimits() =>
        float.IsFinite(leftLimit) && float.IsFinite(rightLimit) ? (leftLimit, rightLimit) : base.HorizontalLimits();

    /// <summary>The band's bottom, or the view's when that is higher, so a caught object is in sight.</summary>
    protected override float LowestBottom() => MathF.Max(Bottom, bottomLimit);

    /// <summary>
    /// Gives the object its depth, then brings it back inside the room if it stuck out. One let go below
    /// the band has no depth on it: it is caught onto the band's lowest line, so the floor only says it
    /// took a thing when the thing really stands on it.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom >= Bottom && IEGroundSurface.DropOnSurfaceBelow(iSystem, interactee, this)) return true;
        if (!StandOnBand(interactee)) return CatchStray(interactee);
        float z = GetZOrder(interactee.Bottom);
        var p = interactee.Position;
        var c = p;
        // Flags rather than a zero vector as "nothing to do": a correction may well land on the origin.
        bool moved = false;
        if (interactee.Bottom < bottomLimit)
        {
            c = interactee.PositionAfterSettingBottom(bottomLimit);
            moved = true;
        }
        var (left, right) = interactee.CarriedSpan();
        if (left < leftLimit)
        {
            c.X = p.X + (leftLimit - left);
            moved = true;
        }
        else if (right > rightLimit)
        {
            c.X = p.X - (right - rightLimit);
            moved = true;
        }
        // Put down on top of something lying there, it lands beside it so neither hides the other.
        float aside = FloorSpread.Aside(interactee, new Vector3(c.X, c.Y, z), leftLimit, rightLimit);
        if (aside != c.X)
        {
            c.X = aside;
            moved = true;
        }
        if (!moved) return true;
        interactee.MoveTo(new Vector3(c.X, c.Y, z), null, isLocal: false);
        return true;
    }
}
