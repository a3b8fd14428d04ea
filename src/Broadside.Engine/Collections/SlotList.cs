namespace Broadside.Engine;

/// <summary>
/// An unordered list of objects that each remember their own index in it (their slot, -1 when
/// not listed), so adding and removing cost the same however long the list grows: a removed item's
/// hole is filled with the last one, whose slot is fixed up.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    /// <summary>Where an item keeps its slot in this list.</summary>
    public delegate ref int SlotOf(T item);

    readonly List<T> items;
    readonly SlotOf slotOf;

    public SlotList(SlotOf slotOf, int capacity = 0)
    {
        this.slotOf = slotOf;
        items = new List<T>(capacity);
    }

    public int Count => items.Count;
    public T this[int index] => items[index];

    /// <summary>The items, for callers that only read.</summary>
    public IReadOnlyList<T> Items => items;

    /// <summary>For foreach without an allocation; the list must not change meanwhile.</summary>
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    /// <summary>Lists the item unless it is listed already.</summary>
    public void Add(T item)
    {
        ref int slot = ref slotOf(item);
        if (slot >= 0) return;
        slot = items.Count;
        items.Add(item);
    }

    /// <summary>Takes the item out if it is listed; the last item moves into its place.</summary>
    public void Remove(T item)
    {
        ref int slot = ref slotOf(item);
        if (slot < 0) return;
        int last = items.Count - 1;
        var moved = items[last];
        items[slot] = moved;
        slotOf(moved) = slot;
        items.RemoveAt(last);
        slot = -1;
    }
}
