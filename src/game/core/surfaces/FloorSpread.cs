using System.Numerics;
using Core.Systems;
using Platform.Physics;

namespace Core.Enitites;

/// <summary>
/// Where a thing coming down on the floor would mostly hide another thing lying there (or be hidden by
/// it), it lands a little to one side instead, so a pile of bags, or a monster let go on them, stays
/// readable and every thing in it can still be picked out.
/// </summary>
public static class FloorSpread
{
    /// <summary>The share of the smaller of two boxes that may lie under the other.</summary>
    public const float MOST_COVERED = 0.5f;

    /// <summary>How far aside a thing may land from where it came down.</summary>
    public const float FURTHEST = 2.5f;

    /// <summary>
    /// The x the thing's node should land at, given that it lands with its node at <paramref name="target"/>:
    /// target.X itself when nothing lying on the floor there is hidden, else the nearest x (right or left,
    /// within <see cref="FURTHEST"/> and inside <paramref name="left"/> .. <paramref name="right"/>) where
    /// none is.
    /// </summary>
    public static float Aside(IObject thing, Vector3 target, float left, float right)
    {
        if (thing.GetISystem() is not { } room || thing.MainCollider is not { } c) return target.X;
        var box = c.Bounds;
        var shift = new Vector2(target.X - thing.Node.Position.X, target.Y - thing.Node.Position.Y);
        var landed = new Bounds2D(box.Min + shift, box.Max + shift);
        if (!HidesAny(room, thing, landed, 0)) return target.X;
        // Nearest free place first, trying right and left alike, a small step at a time.
        const float step = 0.1f;
        for (float d = step; d <= FURTHEST + 1e-4f; d += step)
            for (int side = 0; side < 2; side++)
            {
                float dx = side == 0 ? d : -d;
                if (landed.Min.X + dx < left || landed.Max.X + dx > right) continue;
                if (!HidesAny(room, thing, landed, dx)) return target.X + dx;
            }
        return target.X;
    }

    private static bool HidesAny(InteractiveSystem room, IObject thing, in Bounds2D landed, float dx)
    {
        var at = new Bounds2D(landed.Min + new Vector2(dx, 0), landed.Max + new Vector2(dx, 0));
        var all = room.iObjects.Values;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!Lying(o, thing) || o.MainCollider is not { } oc) continue;
            if (Covered(at, oc.Bounds) > MOST_COVERED) return true;
        }
        return false;
    }

    // Something put down on the floor and left there: not held, not on a holder, not on its way.
    private static bool Lying(IObject o, IObject thing) =>
        o != thing && !o.isStatic && o.Parent is null && o.DraggingPointerId == IEntity.EMPTY && !o.IsMoving
        && o.Node.ActiveInHierarchy && o.GetISystem() == thing.GetISystem() && o.Node.Position.Z >= 0 && !IsBelow(o, thing);

    private static bool IsBelow(IObject o, IObject thing)
    {
        for (var p = o.Node.Parent; p is not null; p = p.Parent)
            if (p == thing.Node) return true;
        return false;
    }

    // The share of the smaller box that the two have in common.
    private static float Covered(in Bounds2D a, in Bounds2D b)
    {
        float w = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        float h = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
        if (w <= 0 || h <= 0) return 0;
        float smaller = MathF.Min(a.Size.X * a.Size.Y, b.Size.X * b.Size.Y);
        return smaller > 0 ? w * h / smaller : 0;
    }
}
