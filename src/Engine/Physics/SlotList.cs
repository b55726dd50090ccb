using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A list whose items remember their own position, so adding and removing take constant time: removal moves
/// the last item into the gap. The order is therefore not the order of adding; the physics lists it serves are
/// only walked as sets (destroying thousands of objects at once must not be quadratic).
/// </summary>
internal sealed class SlotList<T>(SlotOf<T> slotOf)
    where T : class
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>Adds the item unless it is in the list already.</summary>
    public void Add(T item)
    {
        ref int slot = ref slotOf(item);
        if (slot >= 0 && slot < items.Count && ReferenceEquals(items[slot], item))
        {
            return;
        }

        slot = items.Count;
        items.Add(item);
    }

    /// <summary>Removes the item if it is in the list; the last item takes its place.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref slotOf(item);
        int i = slot;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item))
        {
            return false;
        }

        int last = items.Count - 1;
        if (i != last)
        {
            T moved = items[last];
            items[i] = moved;
            slotOf(moved) = i;
        }

        items.RemoveAt(last);
        slot = -1;
        return true;
    }

    public void Clear()
    {
        foreach (T item in items)
        {
            slotOf(item) = -1;
        }

        items.Clear();
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
}
