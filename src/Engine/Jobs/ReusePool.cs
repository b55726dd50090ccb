namespace Engine.Jobs;

/// <summary>
/// A small thread-safe store of objects to use again, so that what every scheduled job needs is not made anew each
/// time. It keeps at most its capacity; what does not fit is left to the collector.
/// </summary>
/// <typeparam name="T">The kept objects' type.</typeparam>
internal sealed class ReusePool<T>(int capacity)
    where T : class
{
    private readonly T?[] items = new T?[capacity];
    private int count;

    /// <summary>Takes a kept object, or returns false when none is kept.</summary>
    public bool TryTake(out T item)
    {
        lock (items)
        {
            if (count > 0)
            {
                count--;
                item = items[count]!;
                items[count] = null;
                return true;
            }
        }

        item = null!;
        return false;
    }

    /// <summary>Keeps <paramref name="item"/> for a later <see cref="TryTake"/>, unless the pool is full.</summary>
    public void Give(T item)
    {
        lock (items)
        {
            if (count < items.Length)
            {
                items[count] = item;
                count++;
            }
        }
    }
}
