using System.Numerics;
using Platform.Physics;

namespace Platform.Render;

/// <summary>A polyline through points (world space, or the node's local space when asked).</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The points; z is kept for sorting only.</summary>
    public Vector3[] positions = [];

    /// <summary>Width in world units.</summary>
    public float width = 0.05f;

    /// <summary>Whether the points are world positions (else local to the node).</summary>
    public bool useWorldSpace = true;

    private Vector2[] scratch = [];

    /// <summary>Number of points used.</summary>
    public int PositionCount => positions.Length;

    /// <summary>Sets one point, growing the array when needed.</summary>
    public void SetPosition(int index, Vector3 p)
    {
        if (index >= positions.Length) Array.Resize(ref positions, index + 1);
        positions[index] = p;
    }

    private Vector2 World2(int i) => useWorldSpace
        ? new(positions[i].X, positions[i].Y)
        : new(Node.TransformPoint(positions[i]).X, Node.TransformPoint(positions[i]).Y);

    /// <inheritdoc/>
    public override Bounds2D Bounds
    {
        get
        {
            if (positions.Length == 0) return default;
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (int i = 0; i < positions.Length; i++)
            {
                var p = World2(i);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return new Bounds2D(min - new Vector2(width), max + new Vector2(width));
        }
    }

    /// <inheritdoc/>
    internal override bool HasItem => positions.Length >= 2 && color.A > 0;

    /// <inheritdoc/>
    internal override void Fill(ref DrawItem d, DrawList list)
    {
        if (scratch.Length < positions.Length) scratch = new Vector2[positions.Length];
        for (int i = 0; i < positions.Length; i++) scratch[i] = World2(i);
        int start = list.AddLinePoints(scratch.AsSpan(0, positions.Length));
        d = new DrawItem
        {
            Kind = DrawKind.Line,
            Color = color,
            SortingOrder = sortingOrder,
            Z = useWorldSpace ? positions[0].Z : Node.Position.Z,
            Sequence = InstanceId,
            LineWidth = width,
            LineStart = start,
            LineCount = positions.Length,
            Source = Node,
        };
    }
}
