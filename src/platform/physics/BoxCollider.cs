using System.Numerics;

namespace Platform.Physics;

/// <summary>A box collider: <see cref="size"/> and <see cref="Collider.offset"/> in the node's local units.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Width and height.</summary>
    public Vector2 size = Vector2.One;

    private Vector2 cachedSize;

    /// <inheritdoc/>
    protected override Bounds2D ComputeBounds(in Matrix4x4 world)
    {
        var h = size * 0.5f;
        return Bounds2D.Around(
            ToWorld(offset + new Vector2(-h.X, -h.Y), world),
            ToWorld(offset + new Vector2(h.X, -h.Y), world),
            ToWorld(offset + new Vector2(h.X, h.Y), world),
            ToWorld(offset + new Vector2(-h.X, h.Y), world));
    }

    /// <inheritdoc/>
    protected override bool ShapeChanged()
    {
        if (cachedSize == size) return false;
        cachedSize = size;
        return true;
    }
}
