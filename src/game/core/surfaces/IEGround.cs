using System.Numerics;
using Library;
using Platform.Physics;

namespace Core.Enitites;

/// <summary>
/// A floor band: the lower an object's bottom on it, the nearer it is drawn. An object standing on the
/// band's bottom edge gets <see cref="startZ"/>; one <see cref="height"/> higher gets the ground's own z.
/// </summary>
public class IEGround : IEGroundSurface
{
    /// <summary>Width given to the main box at Init.</summary>
    public float width = 50f;

    /// <summary>Height given to the main box at Init; the divisor of the depth rule.</summary>
    public float height = 50f;

    /// <summary>The z span of the band; 0 or less takes the box's height at Init.</summary>
    public float depth = 50f;

    /// <summary>The z at the band's bottom edge: the node's world z minus <see cref="depth"/>, fixed at Init.</summary>
    public float startZ;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.GROUND;
        var box = RequireMainCollider();
        if (depth <= 0) depth = Top - Bottom;
        startZ = Node.Position.Z - depth;
        box.size = new Vector2(width, height);
        box.offset = Vector2.Zero;
    }

    /// <summary>The depth of an object whose bottom is at <paramref name="bottom"/> (not clamped).</summary>
    public float GetZOrder(float bottom) => startZ + depth * (bottom - Bottom) / height;

    /// <summary>A floor takes what no surface does: it catches nothing from above.</summary>
    public override bool CatchesFromAbove => false;

    /// <summary>
    /// An object let go on the band over a surface standing on it (a plate, the bin, the trolley) comes down
    /// onto that surface; otherwise it stands on the band where it is and gets its depth at once.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        return IEGroundSurface.DropOnSurfaceBelow(iSystem, interactee, this) || StandOnBand(interactee);
    }

    /// <summary>The band's own rule: the object stands where it is, at the depth its bottom gives it.</summary>
    protected bool StandOnBand(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        var p = interactee.Position;
        interactee.OnPositionUpdate(new Vector3(p.X, p.Y, GetZOrder(interactee.Bottom)));
        return true;
    }

    /// <summary>
    /// Catches an object let go where nothing took it (above the room, below the floor, off its ends) so it
    /// is never left out of a child's reach: from above the room it falls, as off a wall, onto the first
    /// surface below it that its filter allows; otherwise it comes to the nearest place on the band inside
    /// the room, falling with a bounce from above, sliding back from below or from the side. Always true.
    /// </summary>
    public virtual bool CatchStray(IObject interactee)
    {
        var (left, right) = HorizontalLimits();
        float lowest = LowestBottom();
        float bottom = interactee.Bottom;
        bool falls = bottom > Top;
        bool overRoom = interactee.Left >= left && interactee.Right <= right;
        if (falls && overRoom && IEGroundSurface.DropOnSurfaceBelow(iSystem, interactee)) return true;
        // From above it lands a little in front of the band's back line, spread like a wall's foot.
        if (falls) bottom = MathF.Max(lowest, Top - World.Random.Range(0.05f, 0.5f));
        else if (bottom < lowest) bottom = lowest;
        var target = interactee.PositionAfterSettingBottom(bottom);
        if (interactee.Left < left) target.X += left - interactee.Left;
        else if (interactee.Right > right) target.X -= interactee.Right - right;
        target.Z = GetZOrder(bottom);
        var motion = falls
            ? LerpFunction.GetGroundHitFunction()
            : LerpFunction.GetLerpFunction(EasingFunction.Linear, Time.DeltaTime * 5f, null);
        interactee.MoveTo(target, motion, isLocal: false);
        World.Log.Debug(interactee.Node.Name + " caught by " + this, Node);
        return true;
    }

    /// <summary>The world x span a caught object is kept inside: the band's own.</summary>
    protected virtual (float Left, float Right) HorizontalLimits() => (Left, Right);

    /// <summary>The lowest bottom a caught object may rest at: the band's bottom edge.</summary>
    protected virtual float LowestBottom() => Bottom;

    /// <summary>An object falling onto the band at the point: it drops there over about a second.</summary>
    public override bool OnHandleInteracteeFromTop(IObject interactee, Vector3 raycastPoint)
    {
        var target = interactee.PositionAfterSettingBottom(raycastPoint.Y);
        float z = startZ + depth * (target.Y - Bottom) / height;
        var curve = interactee.Bottom < Bottom ? (EasingFunction.Function)EasingFunction.Linear : EasingFunction.EaseOutBounce;
        interactee.MoveTo(new Vector3(target.X, target.Y, z), LerpFunction.GetLerpFunction(curve, Time.DeltaTime, null), isLocal: false);
        return true;
    }
}
