using Platform.Engine;
using Platform.Physics;

namespace Platform.Render;

/// <summary>Something that puts items into the draw list while active.</summary>
public abstract class Renderer : Component
{
    /// <summary>Lower orders are drawn first (behind); within an order, farther z first.</summary>
    public int sortingOrder;

    /// <summary>Tint multiplied into the picture.</summary>
    public Color color = Color.White;

    internal int renderSlot = -1;
    internal int orderStamp;

    /// <summary>The world bounds of what is drawn.</summary>
    public abstract Bounds2D Bounds { get; }

    /// <summary>Adds this renderer's items to the list.</summary>
    protected internal abstract void Emit(DrawList list);

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Render.AddRenderer(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => World.Render.RemoveRenderer(this);
}
