using System.Numerics;

namespace Platform.Render;

/// <summary>
/// The frame's drawing as plain data: passes (one per active camera, in camera depth order), each a
/// range of items sorted by sorting order, then farther z first, then creation. Buffers are reused.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private DrawPass[] passes = new DrawPass[4];
    private Vector2[] linePoints = new Vector2[64];
    private static readonly Comparison<DrawItem> Order = CompareItems; // cached: a method group allocates per call

    /// <summary>Items of every pass.</summary>
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, ItemCount);

    /// <summary>The passes.</summary>
    public ReadOnlySpan<DrawPass> Passes => passes.AsSpan(0, PassCount);

    /// <summary>Points of every line.</summary>
    public ReadOnlySpan<Vector2> LinePoints => linePoints.AsSpan(0, LinePointCount);

    /// <summary>Items in the list.</summary>
    public int ItemCount { get; private set; }

    /// <summary>Passes in the list.</summary>
    public int PassCount { get; private set; }

    /// <summary>Line points in the list.</summary>
    public int LinePointCount { get; private set; }

    /// <summary>The items of one pass.</summary>
    public ReadOnlySpan<DrawItem> ItemsOf(in DrawPass pass) => items.AsSpan(pass.Start, pass.Count);

    internal void Clear()
    {
        Array.Clear(items, 0, ItemCount); // drop texture and node references
        ItemCount = 0;
        PassCount = 0;
        LinePointCount = 0;
    }

    /// <summary>Adds an item to the pass being built.</summary>
    public void Add(in DrawItem item)
    {
        if (ItemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[ItemCount++] = item;
    }

    /// <summary>Adds line points; returns the index of the first.</summary>
    public int AddLinePoints(ReadOnlySpan<Vector2> points)
    {
        while (LinePointCount + points.Length > linePoints.Length) Array.Resize(ref linePoints, linePoints.Length * 2);
        points.CopyTo(linePoints.AsSpan(LinePointCount));
        int start = LinePointCount;
        LinePointCount += points.Length;
        return start;
    }

    internal void BeginPass(in DrawPass pass)
    {
        if (PassCount == passes.Length) Array.Resize(ref passes, passes.Length * 2);
        passes[PassCount] = pass;
        passes[PassCount].Start = ItemCount;
    }

    internal void EndPass()
    {
        ref var p = ref passes[PassCount];
        p.Count = ItemCount - p.Start;
        items.AsSpan(p.Start, p.Count).Sort(Order);
        PassCount++;
    }

    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z); // farther (larger z) first
        return a.Sequence.CompareTo(b.Sequence);
    }
}
