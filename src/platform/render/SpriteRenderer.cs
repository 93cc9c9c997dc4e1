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
    // One struct, so that it lies after the fields the frame's look reads, not among them.
    private BoundsCache cache = new() { Version = -1 };

    private struct BoundsCache
    {
        public Sprite? Sprite;
        public int Version;
        public Bounds2D Bounds;
    }

    /// <inheritdoc/>
    public override Bounds2D Bounds
    {
        get
        {
            var n = Node;
            if (cache.Version == n.TransformVersion && ReferenceEquals(cache.Sprite, sprite) && sprite is not null) return cache.Bounds;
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
        cache.Bounds = result;
        cache.Version = n.TransformVersion;
        if (!ReferenceEquals(cache.Sprite, sprite)) cache.Sprite = sprite;
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 Transform(Vector2 v, in Matrix4x4 m) => new(v.X * m.M11 + v.Y * m.M21 + m.M41, v.X * m.M12 + v.Y * m.M22 + m.M42);

    /// <inheritdoc/>
    internal override bool HasItem => sprite is not null && color.A > 0;

    /// <inheritdoc/>
    internal override void Refresh(ref Drawn drawn)
    {
        // The draw list keeps what the item was made from (see SpriteLook); without it, redo all.
        var seen = new SpriteLook { IsSprite = true };
        Refresh(ref seen, ref drawn);
    }

    /// <summary>
    /// True when this renderer's own fields are as they were at the refresh that wrote
    /// <paramref name="seen"/>: they are public, so game code changes them without a word, and they are
    /// compared rather than flagged. The node says when it moved (nodeChanged).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool SameLook(in SpriteLook seen) => ReferenceEquals(sprite, seen.Sprite) && sortingOrder == seen.Order
        && SameColor(color, seen.Color) && flipX == seen.FlipX && flipY == seen.FlipY;

    /// <summary>
    /// The refresh of a sprite whose own fields are as they were (<see cref="SameLook"/>) and whose node
    /// moved, neither turned nor scaled then or now: true, with the item's new place. False, having
    /// changed nothing, for any other change.
    /// </summary>
    internal bool MovedTo(in SpriteLook seen, ref Drawn drawn, out Vector3 to)
    {
        var n = node!;
        to = default;
        if (fresh || !seen.Plain || sprite is null || n.Layer != drawn.Layer || !n.IsTranslationOnly) return false;
        // A plain node's matrix is its world translation: the box is the picture's box moved there, the
        // same numbers the general path gives with a scale of one. (The cache behind Bounds is left to
        // notice the move itself: this path runs for every moving sprite every frame.)
        to = n.WorldMatrixRef.Translation;
        var (min, max) = sprite.LocalBox;
        var at = new Vector2(to.X, to.Y);
        drawn.Bounds = new Bounds2D(min + at, max + at);
        nodeChanged = false;
        return true;
    }

    /// <summary>Brings what the draw list knows of this sprite up to date, and <paramref name="seen"/> with it.</summary>
    internal void Refresh(ref SpriteLook seen, ref Drawn drawn)
    {
        var n = Node;
        seen = new SpriteLook
        {
            IsSprite = true,
            Sprite = sprite,
            Color = color,
            Order = sortingOrder,
            FlipX = flipX,
            FlipY = flipY,
            Plain = n.IsTranslationOnly,
        };
        drawn.Layer = n.Layer;
        drawn.HasItem = HasItem;
        drawn.Bounds = Bounds;
        fresh = false;
        nodeChanged = false;
    }

    /// <inheritdoc/>
    internal override void Fill(ref DrawItem d, DrawList list)
    {
        var n = Node;
        var s = sprite!;
        var m = n.WorldMatrix;
        var scale = n.LossyScale;
        var region = s.Region;
        float w = region.Width, h = region.Height;
        // Filled where it lies in the list: building it aside and copying it in was a third of the work.
        d = default;
        d.Kind = DrawKind.Sprite;
        d.Texture = s.Texture;
        d.Position = new(m.M41, m.M42);
        d.Size = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        d.Pivot = s.Pivot;
        d.Rotation = n.Rotation;
        d.Uv = new RectF(region.X, region.Y, (flipX ^ scale.X < 0) ? -w : w, (flipY ^ scale.Y < 0) ? -h : h);
        d.Color = color;
        d.SortingOrder = sortingOrder;
        d.Z = m.M43;
        d.Sequence = InstanceId;
        d.Source = n;
    }
}

/// <summary>What a sprite's item in the draw list was made from, to tell next frame what changed.</summary>
internal struct SpriteLook
{
    public Sprite? Sprite;
    public Color Color;
    public int Order;
    public bool FlipX, FlipY;
    /// <summary>The node was neither turned nor scaled.</summary>
    public bool Plain;
    /// <summary>The slot's renderer is a sprite (set when it joins), so the look need not ask its type.</summary>
    public bool IsSprite;
}
