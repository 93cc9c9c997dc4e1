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
    /// Brings what the draw list knows of this renderer (<paramref name="drawn"/>, kept by the render
    /// system) up to date, once a frame; this base redoes it every frame.
    /// </summary>
    internal virtual void Refresh(ref Drawn drawn)
    {
        fresh = false;
        nodeChanged = false;
        drawn.HasItem = HasItem;
        drawn.Bounds = drawn.HasItem ? Bounds : default;
        drawn.Layer = Node.Layer;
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

/// <summary>What the draw list knows of a renderer as of its last refresh, kept by slot beside the others.</summary>
internal struct Drawn
{
    /// <summary>The world bounds of what it draws.</summary>
    public Bounds2D Bounds;
    public int Layer;
    /// <summary>There is something to draw.</summary>
    public bool HasItem;
}
