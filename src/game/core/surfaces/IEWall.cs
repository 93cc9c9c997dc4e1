using System.Numerics;
using Library;
using Platform.Physics;

namespace Core.Enitites;

/// <summary>
/// Upright scenery: an object dropped on it falls straight down onto the first ledge below that its
/// release filter allows, or else to the wall's foot, a little spread so a pile does not fight over depth.
/// </summary>
public class IEWall : IEntity
{
    /// <summary>Width given to the main box at Init.</summary>
    public float width = 50f;

    /// <summary>Height given to the main box at Init.</summary>
    public float height = 50f;

    /// <summary>How far in front of the wall an object that falls to its foot is placed.</summary>
    public float depth = 50f;

    /// <summary>The fall to the foot.</summary>
    protected LerpFunction lerpFunction = LerpFunction.GetGroundHitFunction();

    /// <summary>The downward cast sees the entities' main colliders only.</summary>
    protected ContactFilter filter2D;

    /// <summary>The downward cast's results, reused.</summary>
    protected RaycastHit[] raycastHits = new RaycastHit[10];

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.WALL;
        var box = RequireMainCollider();
        box.size = new Vector2(width, height);
        box.offset = Vector2.Zero;
        lerpFunction = LerpFunction.GetGroundHitFunction();
        filter2D = default;
        filter2D.SetLayerMask(World.Layers.GetMask(Layer.INTERACTABLE_8));
        raycastHits = new RaycastHit[10];
    }

    /// <summary>Takes an object whose bottom is not below the wall's bottom and lets it fall.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        return HandleGroundBelow(interactee);
    }

    /// <summary>Lets the object fall from its position onto what lies below; always true.</summary>
    public virtual bool HandleGroundBelow(IObject interactee)
    {
        if (IEGroundSurface.DropOnSurfaceBelow(iSystem, interactee)) return true;
        float r = World.Random.Range(0f, 0.5f);
        var target = interactee.PositionAfterSettingBottom(Bottom - r);
        // A wall that runs to the room's end takes a thing let go sticking out past that end: it falls
        // with its whole box inside the room, where a finger can reach it again.
        if (iSystem?.GetComponent<BoxCollider>() is { } area)
        {
            var room = area.Bounds;
            var (left, right) = interactee.CarriedSpan();
            if (left < room.Min.X) target.X += room.Min.X - left;
            else if (right > room.Max.X) target.X -= right - room.Max.X;
        }
        float z = Node.Position.Z - depth - r;
        // Falling onto something lying at the foot, it comes down beside it instead.
        var (lo, hi) = iSystem?.GetComponent<BoxCollider>() is { } box ? (box.Bounds.Min.X, box.Bounds.Max.X) : (float.NegativeInfinity, float.PositiveInfinity);
        target.X = FloorSpread.Aside(interactee, new Vector3(target.X, target.Y, z), lo, hi);
        interactee.MoveTo(new Vector3(target.X, target.Y, z), lerpFunction, isLocal: false);
        return true;
    }
}
