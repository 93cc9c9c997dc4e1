using System.Numerics;

namespace Platform.Render;

/// <summary>
/// The frame's drawing as plain data: passes (one per active camera, in camera depth order), each a
/// range of items sorted by sorting order, then farther z first, then creation. The render system keeps
/// it from frame to frame and changes only what changed, so buffers and most items are reused.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private DrawPass[] passes = new DrawPass[4];
    private Vector2[] linePoints = new Vector2[64];
    private SortKey[] keys = new SortKey[256];
    private int[] moves = new int[256];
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
        ItemCount = 0;
        PassCount = 0;
        LinePointCount = 0;
    }

    /// <summary>Forgets the line points; the lines drawn this frame add theirs again.</summary>
    internal void ClearLinePoints() => LinePointCount = 0;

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

    /// <summary>The item at an index of the whole list (past the count too, up to <see cref="Reserve"/>).</summary>
    internal ref DrawItem ItemAt(int index) => ref items[index];

    /// <summary>Makes room for <paramref name="count"/> items, which may be written past the count.</summary>
    internal void Reserve(int count)
    {
        if (count > items.Length) Array.Resize(ref items, Math.Max(count, items.Length * 2));
        stale = Math.Max(stale, count);
    }

    /// <summary>Sets the item count after items were changed in place (see <see cref="ItemAt"/>).</summary>
    internal void SetItemCount(int count)
    {
        stale = Math.Max(stale, ItemCount);
        ItemCount = count;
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

    /// <summary>Ends the pass begun last: its items are those added since, sorted (owners moved along when given).</summary>
    internal void EndPass(Renderer?[]? owners = null)
    {
        ref var p = ref passes[PassCount];
        p.Count = ItemCount - p.Start;
        SortRange(p.Start, p.Count, owners);
        PassCount++;
    }

    /// <summary>Drops the passes from <paramref name="count"/> on, and their items (the overlays drawn after the cameras').</summary>
    internal void TrimPasses(int count)
    {
        if (count >= PassCount) return;
        int items = count == 0 ? 0 : passes[count - 1].Start + passes[count - 1].Count;
        stale = Math.Max(stale, ItemCount);
        ItemCount = items;
        PassCount = count;
    }

    /// <summary>A pass kept from the last frame, to be brought up to date in place.</summary>
    internal ref DrawPass PassAt(int index) => ref passes[index];

    /// <summary>Drops the texture and node references of slots the last frame used and this one did not.</summary>
    internal void DropStale()
    {
        if (stale > ItemCount) Array.Clear(items, ItemCount, stale - ItemCount);
        stale = ItemCount;
    }

    // Sorting the items themselves copies two 100-byte structs per comparison (most of a frame with a
    // few thousand sprites): sort small keys instead, then move each item once, in place. Items kept
    // from the last frame are in order already, so insertion finishes the keys in about one pass when
    // little changed; a range that changed a lot is sorted afresh. The order is strict (creation breaks
    // every tie), so either way gives the same result.
    /// <summary>
    /// Sorts items <paramref name="start"/> .. + <paramref name="count"/>; <paramref name="owners"/> (indexed
    /// from 0 for the first item), when given, is put in the same order. True when anything moved.
    /// </summary>
    internal bool SortRange(int start, int count, Renderer?[]? owners)
    {
        if (count < 2) return false;
        if (keys.Length < count)
        {
            keys = new SortKey[Math.Max(count, items.Length)];
            moves = new int[keys.Length];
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
            moved |= from != i;
        }
        if (moved) Permute(items.AsSpan(start, count), owners, moves);
        return moved;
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

    // Puts the item (and owner) from index from[i] at i for every i, following cycles; from is used up.
    private static void Permute(Span<DrawItem> span, Renderer?[]? owners, int[] from)
    {
        for (int i = 0; i < span.Length; i++)
        {
            int k = from[i];
            if (k == i) continue;
            var first = span[i];
            var firstOwner = owners?[i];
            int j = i;
            while (k != i)
            {
                span[j] = span[k];
                if (owners is not null) owners[j] = owners[k];
                from[j] = j;
                j = k;
                k = from[j];
            }
            span[j] = first;
            if (owners is not null) owners[j] = firstOwner;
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

    /// <summary>True when two depths sort alike (the sort's own reading of them: -0 is 0, every NaN the same).</summary>
    internal static bool SameDepth(float a, float b) => a == b || float.IsNaN(a) && float.IsNaN(b);
}
