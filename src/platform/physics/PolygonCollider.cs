using System.Numerics;

namespace Platform.Physics;

/// <summary>A hand-made touch area: a polygon of local points (offset applied).</summary>
public sealed class PolygonCollider : Collider
{
    /// <summary>The corners in the node's local units, in order around the shape.</summary>
    public Vector2[] points = [];

    private Vector2[] worldPoints = [];
    private Vector2[]? cachedPoints;

    /// <inheritdoc/>
    protected override Bounds2D ComputeBounds(in Matrix4x4 world)
    {
        if (worldPoints.Length != points.Length) worldPoints = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) worldPoints[i] = ToWorld(points[i] + offset, world);
        return points.Length == 0 ? new Bounds2D(ToWorld(offset, world), ToWorld(offset, world)) : Bounds2D.Around(worldPoints);
    }

    /// <inheritdoc/>
    protected override bool ShapeChanged()
    {
        if (ReferenceEquals(cachedPoints, points)) return false;
        cachedPoints = points;
        return true;
    }

    /// <inheritdoc/>
    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var p = worldPoint;
        if (!Bounds.Contains(p)) return false; // also brings worldPoints up to date
        bool inside = false;
        for (int i = 0, j = worldPoints.Length - 1; i < worldPoints.Length; j = i++)
        {
            var a = worldPoints[i];
            var b = worldPoints[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
