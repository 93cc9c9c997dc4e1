using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Platform.Engine;
using Platform.Physics;

namespace Platform.Render;

/// <summary>Something that puts one item into the draw list while active.</summary>
public abstract class Renderer : Component, ISlotted
{
    /// <summary>Lower orders are drawn first (behind); within an order, farther z first.</summary>
    public int sortingOrder;

    /// <summary>Tint multiplied into the picture.</summary>
    public Color color = Color.White;

    internal int renderSlot = -1;

    int ISlotted.Slot { get => renderSlot; set => renderSlot = value; }

    // What the draw list knows of this renderer, as of its last Refresh.
    internal Bounds2D drawnBounds;
    internal int drawnLayer;
    internal bool hasItem;
    // Set when the renderer (re)joins the list: its first refresh counts as a change, whatever it remembers.
    internal bool fresh = true;
    // Set by the node when it (or one above it) moved, or changed layer, since the last refresh (and
    // with fresh, so that one test finds both).
    internal bool nodeChanged = true;
    // The next renderer on the same node (see Node.renderers).
    internal Renderer? nextOnNode;

    /// <summary>The world bounds of what is drawn.</summary>
    public abstract Bounds2D Bounds { get; }

    /// <summary>True when there is something to draw (a picture, a colour that shows).</summary>
    internal abstract bool HasItem { get; }

    /// <summary>Writes this renderer's whole item into <paramref name="d"/>, which holds whatever was there before.</summary>
    internal abstract void Fill(ref DrawItem d, DrawList list);

    /// <summary>Adds this renderer's item to the list, worked out afresh.</summary>
    internal void Emit(DrawList list)
    {
        if (HasItem) Fill(ref list.AddSlot(), list);
    }

    /// <summary>
    /// Brings <see cref="drawnBounds"/> and <see cref="hasItem"/> up to date, once a frame. False when the item
    /// is the same as at the last call (nothing to redo); this base redoes every frame.
    /// </summary>
    internal virtual bool Refresh()
    {
        fresh = false;
        nodeChanged = false;
        hasItem = HasItem;
        drawnBounds = hasItem ? Bounds : default;
        drawnLayer = Node.Layer;
        return true;
    }

    /// <summary>Bit for bit the same colour (a NaN channel equals itself, so it is not a change every frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SameColor(in Color a, in Color b) =>
        Unsafe.As<Color, Vector128<uint>>(ref Unsafe.AsRef(in a)) == Unsafe.As<Color, Vector128<uint>>(ref Unsafe.AsRef(in b));

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Render.AddRenderer(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => World.Render.RemoveRenderer(this);
}
