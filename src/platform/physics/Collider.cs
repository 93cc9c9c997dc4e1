using System.Numerics;
using Platform.Engine;

namespace Platform.Physics;

/// <summary>A 2D collider on a node; it takes part in queries while active.</summary>
public abstract class Collider : Component, ISlotted
{
    /// <summary>Offset of the shape from the node, in the node's local units.</summary>
    public Vector2 offset;

    /// <summary>Triggers are skipped by queries that do not ask for them.</summary>
    public bool isTrigger;

    internal int physicsSlot = -1;

    int ISlotted.Slot { get => physicsSlot; set => physicsSlot = value; }
    private int cachedVersion = -1;
    private Bounds2D cachedBounds;
    private Vector2 cachedOffset;

    /// <summary>World bounds as an axis-aligned box (cached until the node or shape moves).</summary>
    public Bounds2D Bounds
    {
        get
        {
            var n = Node;
            var m = n.WorldMatrix; // resolves the node's dirty flag before the version is read
            if (cachedVersion != n.TransformVersion || cachedOffset != offset || ShapeChanged())
            {
                cachedBounds = ComputeBounds(m);
                cachedVersion = n.TransformVersion;
                cachedOffset = offset;
            }
            return cachedBounds;
        }
    }

    /// <summary>The world z of the node: smaller is nearer the camera.</summary>
    public float Z => Node.WorldMatrix.M43;

    /// <summary>The world bounds from the node's matrix.</summary>
    protected abstract Bounds2D ComputeBounds(in Matrix4x4 world);

    /// <summary>True when the shape changed since the bounds were cached (and remembers the new shape).</summary>
    protected abstract bool ShapeChanged();

    /// <summary>True when the world point lies in the shape.</summary>
    public virtual bool OverlapPoint(Vector2 worldPoint) => Bounds.Contains(worldPoint);

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Physics.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => World.Physics.Remove(this);

    /// <summary>Transforms a local point of the node by its world matrix.</summary>
    protected static Vector2 ToWorld(Vector2 local, in Matrix4x4 m) => new(
        local.X * m.M11 + local.Y * m.M21 + m.M41,
        local.X * m.M12 + local.Y * m.M22 + m.M42);
}
