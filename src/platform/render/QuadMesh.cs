using System.Numerics;
using Platform.Physics;

namespace Platform.Render;

/// <summary>
/// A textured rectangle whose texture coordinates can tile and scroll (the baggage belt moves its strip by
/// changing <see cref="uvOffset"/>). Size in world units, centred on the node unless the pivot says otherwise.
/// </summary>
public sealed class QuadMesh : Renderer
{
    /// <summary>The picture that tiles over the quad.</summary>
    public Sprite? texture;

    /// <summary>World size of the quad.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Pivot of the quad, normalised, y up.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Texture offset in repeats of the texture (0.5 = half a picture).</summary>
    public Vector2 uvOffset;

    /// <summary>How many times the texture repeats across the quad.</summary>
    public Vector2 uvScale = Vector2.One;

    /// <inheritdoc/>
    public override Bounds2D Bounds
    {
        get
        {
            var p = Node.Position;
            var s = size * new Vector2(MathF.Abs(Node.LossyScale.X), MathF.Abs(Node.LossyScale.Y));
            var min = new Vector2(p.X, p.Y) - pivot * s;
            return new Bounds2D(min, min + s);
        }
    }

    /// <inheritdoc/>
    internal override bool HasItem => texture is not null && color.A > 0;

    /// <inheritdoc/>
    internal override void Fill(ref DrawItem d, DrawList list)
    {
        var n = Node;
        var m = n.WorldMatrix;
        var scale = n.LossyScale;
        var r = texture!.Region;
        d = new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = texture.Texture,
            Position = new(m.M41, m.M42),
            Size = size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            Pivot = pivot,
            Rotation = n.Rotation,
            Uv = new RectF(r.X + uvOffset.X * r.Width, r.Y + uvOffset.Y * r.Height, r.Width * uvScale.X, r.Height * uvScale.Y),
            Color = color,
            SortingOrder = sortingOrder,
            Z = m.M43,
            Sequence = InstanceId,
            Source = n,
        };
    }
}
