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
    private SortKey[] keys = new SortKey[256];
    private DrawItem[] sorted = new DrawItem[256];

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
        SortPass(p.Start, p.Count);
        PassCount++;
    }

    // Sorting the items themselves copies two 100-byte structs per comparison (most of a frame with a
    // few thousand sprites): sort small keys instead, then move each item once.
    private void SortPass(int start, int count)
    {
        if (count < 2) return;
        if (keys.Length < count)
        {
            keys = new SortKey[items.Length];
            sorted = new DrawItem[items.Length];
        }
        for (int i = 0; i < count; i++)
        {
            ref readonly var item = ref items[start + i];
            keys[i] = new SortKey(item.SortingOrder, item.Z, item.Sequence, i);
        }
        keys.AsSpan(0, count).Sort();
        for (int i = 0; i < count; i++) sorted[i] = items[start + keys[i].Index];
        sorted.AsSpan(0, count).CopyTo(items.AsSpan(start, count));
        Array.Clear(sorted, 0, count); // hold no textures or nodes past the frame
    }

    /// <summary>Sorting order, then farther z first, then creation; ties keep the order items were added in.</summary>
    private readonly struct SortKey(int order, float z, int sequence, int index) : IComparable<SortKey>
    {
        private readonly int order = order;
        private readonly float z = z;
        private readonly int sequence = sequence;
        public readonly int Index = index;

        public int CompareTo(SortKey other)
        {
            if (order != other.order) return order.CompareTo(other.order);
            if (z != other.z) return other.z.CompareTo(z); // farther (larger z) first
            if (sequence != other.sequence) return sequence.CompareTo(other.sequence);
            return Index.CompareTo(other.Index);
        }
    }
}
