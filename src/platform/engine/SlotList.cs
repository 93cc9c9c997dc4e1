using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>A member of a <see cref="SlotList{T}"/>: it keeps its own index there, -1 when out.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// An unordered list whose members know their index, so that any one leaves in constant time: the last
/// member takes its place. For the world's active colliders and renderers, which come and go every frame.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T> items = [];

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>The members, to walk without allocating; not to be kept past a change.</summary>
    public Span<T> AsSpan() => CollectionsMarshal.AsSpan(items);

    /// <summary>Adds the item unless it is in already; true when added.</summary>
    public bool Add(T item)
    {
        if (item.Slot >= 0) return false;
        item.Slot = items.Count;
        items.Add(item);
        return true;
    }

    /// <summary>Takes the item out (the last member moves into its slot); true when it was in.</summary>
    public bool Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0) return false;
        int last = items.Count - 1;
        var moved = items[last];
        items[slot] = moved;
        moved.Slot = slot;
        items.RemoveAt(last);
        item.Slot = -1;
        return true;
    }
}
