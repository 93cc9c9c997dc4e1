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
    private int[] moves = new int[256];
    private int[] sourceOf = new int[256];
    private int stale;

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
        // Slots are overwritten by the next items; only those past the next count are cleared (DropStale).
        stale = Math.Max(stale, ItemCount);
        OrderChanged = false;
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

    /// <summary>A new item's slot, to be filled in place; it still holds whatever an earlier frame left there.</summary>
    internal ref DrawItem AddSlot()
    {
        if (ItemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[ItemCount++];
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

    /// <summary>True when some pass's items were not added in drawing order this frame.</summary>
    internal bool OrderChanged { get; private set; }

    /// <summary>The index at which the item now at <paramref name="item"/> (in a pass) was added.</summary>
    internal int SourceIndex(int item) => sourceOf[item];

    /// <summary>Drops the texture and node references of slots the last frame used and this one did not.</summary>
    internal void DropStale()
    {
        if (stale > ItemCount) Array.Clear(items, ItemCount, stale - ItemCount);
        stale = ItemCount;
    }

    // Sorting the items themselves copies two 100-byte structs per comparison (most of a frame with a
    // few thousand sprites): sort small keys instead, then move each item once, in place. The render
    // system adds items in the last frame's drawing order, so insertion finishes the keys in about one
    // pass when little changed; a frame that changed a lot is sorted afresh. The order is strict (the
    // index breaks every tie), so either way gives the same result.
    private void SortPass(int start, int count)
    {
        if (sourceOf.Length < items.Length) sourceOf = new int[items.Length];
        if (count < 2)
        {
            if (count == 1) sourceOf[start] = start;
            return;
        }
        if (keys.Length < count)
        {
            keys = new SortKey[items.Length];
            moves = new int[items.Length];
        }
        for (int i = 0; i < count; i++)
        {
            ref readonly var item = ref items[start + i];
            keys[i] = new SortKey(item.SortingOrder, item.Z, item.Sequence, i);
        }
        var span = keys.AsSpan(0, count);
        if (!InsertionSort(span, maxShifts: 2 * count)) span.Sort();
        bool moved = false;
        for (int i = 0; i < count; i++)
        {
            int from = keys[i].Index;
            moves[i] = from;
            sourceOf[start + i] = start + from;
            moved |= from != i;
        }
        if (!moved) return;
        OrderChanged = true;
        Permute(items.AsSpan(start, count), moves);
    }

    // Finishes a nearly sorted span; false (the span half done) once more than maxShifts moves were needed.
    private static bool InsertionSort(Span<SortKey> span, int maxShifts)
    {
        int shifts = 0;
        for (int i = 1; i < span.Length; i++)
        {
            var k = span[i];
            int j = i - 1;
            if (!k.Before(span[j])) continue;
            do
            {
                span[j + 1] = span[j];
                j--;
                if (++shifts > maxShifts)
                {
                    span[j + 1] = k; // still a permutation of the keys, for the full sort to finish
                    return false;
                }
            }
            while (j >= 0 && k.Before(span[j]));
            span[j + 1] = k;
        }
        return true;
    }

    // Puts the item from index from[i] at i for every i, following cycles; from is used up.
    private static void Permute(Span<DrawItem> span, int[] from)
    {
        for (int i = 0; i < span.Length; i++)
        {
            int k = from[i];
            if (k == i) continue;
            var first = span[i];
            int j = i;
            while (k != i)
            {
                span[j] = span[k];
                from[j] = j;
                j = k;
                k = from[j];
            }
            span[j] = first;
            from[j] = j;
        }
    }

    /// <summary>Sorting order, then farther z first, then creation; ties keep the order items were added in.</summary>
    private readonly struct SortKey : IComparable<SortKey>
    {
        // Packed so that unsigned comparison is the drawing order: order, then z (farther first) above;
        // creation, then the index below.
        private readonly ulong high;
        private readonly ulong low;

        public SortKey(int order, float z, int sequence, int index)
        {
            high = (ulong)(uint)(order ^ int.MinValue) << 32 | ~Ascending(z);
            low = (ulong)(uint)(sequence ^ int.MinValue) << 32 | (uint)index;
        }

        public int Index => (int)(uint)low;

        public bool Before(in SortKey other) => high < other.high || high == other.high && low < other.low;

        public int CompareTo(SortKey other) =>
            high != other.high ? (high < other.high ? -1 : 1) : low.CompareTo(other.low);

        // The float's bits turned so that unsigned order is numeric order; -0 is 0, and NaN comes below all.
        private static uint Ascending(float z)
        {
            if (float.IsNaN(z)) return 0;
            if (z == 0) z = 0;
            uint u = BitConverter.SingleToUInt32Bits(z);
            return (u & 0x8000_0000) != 0 ? ~u : u | 0x8000_0000;
        }
    }
}
