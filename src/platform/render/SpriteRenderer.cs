using System.Numerics;
using Platform.Physics;

namespace Platform.Render;

/// <summary>Draws a sprite at its node (pivot at the node's position, node rotation and scale applied).</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture; nothing is drawn without one.</summary>
    public Sprite? sprite;

    /// <summary>Mirrors the picture left-right.</summary>
    public bool flipX;

    /// <summary>Mirrors the picture top-bottom.</summary>
    public bool flipY;

    /// <inheritdoc/>
    public override Bounds2D Bounds
    {
        get
        {
            var n = Node;
            var p = n.Position;
            if (sprite is null) return new Bounds2D(new(p.X, p.Y), new(p.X, p.Y));
            var (min, max) = sprite.LocalBox;
            var m = n.WorldMatrix;
            Span<Vector2> c =
            [
                Transform(min, m), Transform(new(max.X, min.Y), m), Transform(max, m), Transform(new(min.X, max.Y), m),
            ];
            return Bounds2D.Around(c);
        }
    }

    private static Vector2 Transform(Vector2 v, in Matrix4x4 m) => new(v.X * m.M11 + v.Y * m.M21 + m.M41, v.X * m.M12 + v.Y * m.M22 + m.M42);

    /// <inheritdoc/>
    protected internal override void Emit(DrawList list)
    {
        if (sprite is null || color.A <= 0) return;
        var n = Node;
        var m = n.WorldMatrix;
        var scale = n.LossyScale;
        var region = sprite.Region;
        float w = region.Width, h = region.Height;
        list.Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Texture = sprite.Texture,
            Position = new(m.M41, m.M42),
            Size = sprite.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            Pivot = sprite.Pivot,
            Rotation = n.Rotation,
            Uv = new RectF(region.X, region.Y, (flipX ^ scale.X < 0) ? -w : w, (flipY ^ scale.Y < 0) ? -h : h),
            Color = color,
            SortingOrder = sortingOrder,
            Z = m.M43,
            Sequence = InstanceId,
            Source = n,
        });
    }
}
