using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Engine;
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

    // The draw list asks every renderer every frame and most stand still: keep the last answer until the
    // node's transform or the picture changes (the version moves on with every change of the transform).
    private int boundsVersion = -1;
    private Sprite? boundsSprite;
    private Bounds2D bounds;

    /// <inheritdoc/>
    public override Bounds2D Bounds
    {
        get
        {
            var n = Node;
            if (boundsVersion == n.TransformVersion && ReferenceEquals(boundsSprite, sprite) && sprite is not null) return bounds;
            return ComputeBounds(n);
        }
    }

    // Apart from the cached answer, so that a scene where nothing moves for a while does not teach the
    // compiler that this work is cold (it then stops inlining it, for when things do move).
    private Bounds2D ComputeBounds(Node n)
    {
        var m = n.WorldMatrix;
        if (sprite is null) return new Bounds2D(new(m.M41, m.M42), new(m.M41, m.M42));
        var (min, max) = sprite.LocalBox;
        Bounds2D result;
        if (m.M12 == 0 && m.M21 == 0)
        {
            // Not turned: two corners give the same box as four.
            float x0 = min.X * m.M11 + m.M41, x1 = max.X * m.M11 + m.M41;
            float y0 = min.Y * m.M22 + m.M42, y1 = max.Y * m.M22 + m.M42;
            result = new Bounds2D(new(MathF.Min(x0, x1), MathF.Min(y0, y1)), new(MathF.Max(x0, x1), MathF.Max(y0, y1)));
        }
        else result = Bounds2D.Around(Transform(min, m), Transform(new(max.X, min.Y), m), Transform(max, m), Transform(new(min.X, max.Y), m));
        bounds = result;
        boundsVersion = n.TransformVersion;
        if (!ReferenceEquals(boundsSprite, sprite)) boundsSprite = sprite;
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        // Filled where it lies in the list: building it aside and copying it in was a third of the work.
        ref var d = ref list.AddSlot();
        d = default;
        d.Kind = DrawKind.Sprite;
        d.Texture = sprite.Texture;
        d.Position = new(m.M41, m.M42);
        d.Size = sprite.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        d.Pivot = sprite.Pivot;
        d.Rotation = n.Rotation;
        d.Uv = new RectF(region.X, region.Y, (flipX ^ scale.X < 0) ? -w : w, (flipY ^ scale.Y < 0) ? -h : h);
        d.Color = color;
        d.SortingOrder = sortingOrder;
        d.Z = m.M43;
        d.Sequence = InstanceId;
        d.Source = n;
    }
}
