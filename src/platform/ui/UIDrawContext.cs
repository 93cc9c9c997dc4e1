using System.Numerics;
using Platform.Engine;
using Platform.Render;

namespace Platform.UI;

/// <summary>What a graphic draws into: the frame's UI pass, in screen pixels, in the order graphics are met.</summary>
public sealed class UIDrawContext
{
    private DrawList list = null!;
    private float scale;
    private int order;

    internal UIDrawContext() { }

    internal void Begin(DrawList target, float pixelsPerUnit, int firstOrder)
    {
        list = target;
        scale = pixelsPerUnit;
        order = firstOrder;
    }

    internal int NextOrder => order;

    internal Node? Source { get; set; }

    /// <summary>
    /// A rectangle of the element's own space (lower-left corner <paramref name="min"/>, <paramref name="size"/>)
    /// showing <paramref name="uv"/> of <paramref name="texture"/> (texture pixels), or a plain colour.
    /// </summary>
    public void AddRect(in UILayout layout, Vector2 min, Vector2 size, Texture? texture, RectF uv, Color color)
    {
        if (color.A <= 0) return;
        var x = layout.ToCanvas;
        Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Texture = texture,
            Position = x.Apply(min) * scale,
            Size = size * x.Scale * scale,
            Pivot = Vector2.Zero,
            Rotation = x.Rotation,
            Uv = uv,
            Color = color,
        });
    }

    /// <summary>Adds a ready item; its order, depth and source are set here.</summary>
    public void Add(DrawItem item)
    {
        item.SortingOrder = order;
        item.Sequence = order;
        item.Z = 0;
        item.Source = Source;
        order++;
        list.Add(item);
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => scale;
}
