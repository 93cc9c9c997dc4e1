using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Engine;

namespace Platform.Physics;

/// <summary>
/// The active colliders of a world and the queries over them. Every query fills a caller's buffer,
/// nearest the camera first (increasing z; ray hits by distance, then z), keeps the nearest ones when
/// the buffer is too small, and allocates nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly SlotList<Collider> colliders = new();

    internal PhysicsWorld(World world) => World = world;

    /// <summary>The world.</summary>
    public World World { get; }

    /// <summary>Active colliders.</summary>
    public int Count => colliders.Count;

    internal void Add(Collider c) => colliders.Add(c);

    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>Colliders containing the point, on the layers of <paramref name="layerMask"/>.</summary>
    public int OverlapPoint(Vector2 point, Collider[] results, int layerMask = -1, bool includeTriggers = true)
    {
        int count = 0;
        foreach (var c in colliders.AsSpan())
        {
            if ((layerMask & (1 << c.Node.Layer)) == 0 || (c.isTrigger && !includeTriggers)) continue;
            if (!c.OverlapPoint(point)) continue;
            Insert(results, ref count, c, c.Z);
        }
        return count;
    }

    /// <summary>Colliders whose bounds overlap those of <paramref name="collider"/> (itself excluded).</summary>
    public int OverlapCollider(Collider collider, in ContactFilter filter, Collider[] results)
    {
        var b = collider.Bounds;
        return OverlapBox(b, filter, results, collider);
    }

    /// <summary>Colliders whose bounds overlap the box.</summary>
    public int OverlapBox(in Bounds2D box, in ContactFilter filter, Collider[] results, Collider? except = null)
    {
        int count = 0;
        foreach (var c in colliders.AsSpan())
        {
            if (c == except || !filter.Accepts(c)) continue;
            var cb = c.Bounds;
            if (!cb.Overlaps(box)) continue;
            Insert(results, ref count, c, c.Z);
        }
        return count;
    }

    /// <summary>
    /// Casts a ray; a zero direction makes it a point test. A ray starting inside a collider hits it at
    /// distance 0. <paramref name="distance"/> may be infinite.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit[] results, in ContactFilter filter)
    {
        int count = 0;
        bool point = direction == Vector2.Zero;
        if (!point) direction = Vector2.Normalize(direction);
        foreach (var c in colliders.AsSpan())
        {
            if (!filter.Accepts(c)) continue;
            float d;
            if (c.OverlapPoint(origin)) d = 0;
            else if (point || !RayBox(origin, direction, c.Bounds, out d) || d > distance) continue;
            InsertHit(results, ref count, c, d, origin + direction * d);
        }
        return count;
    }

    /// <summary>Casts a ray against the layers of a mask, triggers included.</summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit[] results, int layerMask)
    {
        var filter = new ContactFilter { UseTriggers = true };
        filter.SetLayerMask(layerMask);
        return Raycast(origin, direction, distance, results, filter);
    }

    private static bool RayBox(Vector2 o, Vector2 dir, in Bounds2D b, out float t)
    {
        float tmin = 0, tmax = float.PositiveInfinity;
        t = 0;
        for (int axis = 0; axis < 2; axis++)
        {
            float oo = axis == 0 ? o.X : o.Y, dd = axis == 0 ? dir.X : dir.Y;
            float lo = axis == 0 ? b.Min.X : b.Min.Y, hi = axis == 0 ? b.Max.X : b.Max.Y;
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (oo < lo || oo > hi) return false;
                continue;
            }
            float t1 = (lo - oo) / dd, t2 = (hi - oo) / dd;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin;
        return true;
    }

    // Insertion into a sorted, bounded buffer: the nearest stay when it is full.
    private static void Insert(Collider[] results, ref int count, Collider c, float z)
    {
        if (results.Length == 0) return;
        int i = count < results.Length ? count++ : results.Length;
        if (i == results.Length)
        {
            if (z >= results[i - 1].Z) return;
            i--;
        }
        while (i > 0 && results[i - 1].Z > z)
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = c;
    }

    private static void InsertHit(RaycastHit[] results, ref int count, Collider c, float d, Vector2 p)
    {
        if (results.Length == 0) return;
        float z = c.Z;
        int i = count < results.Length ? count++ : results.Length;
        if (i == results.Length)
        {
            if (!Before(d, z, results[i - 1])) return;
            i--;
        }
        while (i > 0 && Before(d, z, results[i - 1]))
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = new RaycastHit { Collider = c, Distance = d, Point = p };
    }

    private static bool Before(float d, float z, in RaycastHit h) => d < h.Distance || d == h.Distance && z < h.Collider!.Z;
}
