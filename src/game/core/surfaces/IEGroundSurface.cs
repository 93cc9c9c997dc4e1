using System.Numerics;
using Core.Systems;
using Library;

namespace Core.Enitites;

/// <summary>A ledge: a dropped object becomes its child and stands on its top edge at a fixed local depth.</summary>
public class IEGroundSurface : IEntity
{
    /// <summary>Extra height above the top edge at which a placed object's bottom rests.</summary>
    public float localY;

    /// <summary>Local z given to every object placed here.</summary>
    public float localZ;

    /// <summary>A thing standing on this top in front of what is put here (the desk's telephone): what comes
    /// down over it slides along the top until it stands beside it, so it is never hidden there.</summary>
    public IEntity? keepClearOf;

    /// <inheritdoc/>
    public override void Init() => id = ID.GROUNDSURFACE;

    /// <summary>
    /// Takes an object whose bottom is not below the ledge's bottom: it slides up quickly when dropped into
    /// the ledge's body, and falls with a bounce when dropped from above.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee) => Place(interactee);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>A thing falling onto the ledge stands on its top, with a bounce.</summary>
    public override bool CatchFromAbove(IObject interactee) => Place(interactee);

    /// <summary>The ledge's own rule for a thing over it or in its body.</summary>
    protected bool Place(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        interactee.SetParent(this, null);
        var world = interactee.PositionAfterSettingBottom(Top + localY);
        world.X += ClearShift(interactee.Left, interactee.Right);
        var target = Node.InverseTransformPoint(world);
        var motion = interactee.Bottom < Top
            ? LerpFunction.GetLerpFunction(EasingFunction.Linear, Time.DeltaTime * 5f, null)
            : LerpFunction.GetGroundHitFunction();
        interactee.MoveTo(new Vector3(target.X, target.Y, PlacedZ()), motion, isLocal: true);
        return true;
    }

    /// <summary>How far along the top a thing spanning left..right moves to stand beside
    /// <see cref="keepClearOf"/>: to the nearer side it fits on, else to the roomier one.</summary>
    private float ClearShift(float left, float right)
    {
        if (keepClearOf is null || right <= keepClearOf.Left || left >= keepClearOf.Right) return 0;
        float toLeft = keepClearOf.Left - right, toRight = keepClearOf.Right - left;
        bool fitsLeft = keepClearOf.Left - Left >= right - left, fitsRight = Right - keepClearOf.Right >= right - left;
        bool goLeft = fitsLeft == fitsRight ? (fitsLeft ? -toLeft <= toRight : keepClearOf.Left - Left >= Right - keepClearOf.Right) : fitsLeft;
        return goLeft ? toLeft : toRight;
    }

    /// <summary>The local depth a placed object gets: <see cref="localZ"/>.</summary>
    protected virtual float PlacedZ() => localZ;

    /// <summary>An object falling from above (a wall's downward search); the point is not used here.</summary>
    public virtual bool OnHandleInteracteeFromTop(IObject interactee, Vector3 raycastPoint) => OnHandleInteractee(interactee);

    /// <summary>
    /// Lets an object fall straight down from where it is onto the first surface of the room below it that
    /// its release filter allows and that takes it (floors left out: they take what no surface does); true
    /// when one took it. A floor band asking passes itself: then only what stands on it counts.
    /// </summary>
    public static bool DropOnSurfaceBelow(InteractiveSystem? room, IObject interactee, IEntity? band = null) =>
        room is not null && room.DropFromAbove(interactee, (interactee.Left + interactee.Right) * 0.5f, band);
}
