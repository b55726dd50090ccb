using System.Runtime.CompilerServices;

namespace Engine.Jobs;

/// <summary>
/// A growable buffer of unmanaged values, owned by whoever created it and released by its
/// <see cref="Dispose"/>. It is not safe for several threads to add at once; a job may fill one list
/// that no one else touches until the job is completed.
/// </summary>
/// <remarks>
/// Backed by an ordinary managed array that doubles when full. A span from <see cref="AsSpan"/> and a
/// reference from the indexer are valid until the list next grows (or is disposed). Every index is
/// checked against <see cref="Length"/>: one outside <c>[0, Length)</c> throws
/// <see cref="IndexOutOfRangeException"/>. After <see cref="Dispose"/>, <see cref="IsCreated"/> is
/// false, <see cref="Length"/> and <see cref="Capacity"/> are 0 and every other member throws
/// <see cref="ObjectDisposedException"/>.
/// </remarks>
/// <typeparam name="T">The element type.</typeparam>
public sealed class NativeList<T> : IDisposable
    where T : unmanaged
{
    private T[]? items;
    private int count;

    /// <summary>Creates an empty list.</summary>
    /// <param name="allocator">The intended lifetime (every allocator gives managed memory).</param>
    public NativeList(Allocator allocator = Allocator.Persistent)
        : this(0, allocator)
    {
    }

    /// <summary>Creates an empty list with room for <paramref name="initialCapacity"/> elements.</summary>
    /// <param name="initialCapacity">The room to reserve, 0 or more.</param>
    /// <param name="allocator">The intended lifetime (every allocator gives managed memory).</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="initialCapacity"/> is negative.</exception>
    public NativeList(int initialCapacity, Allocator allocator = Allocator.Persistent)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        items = initialCapacity == 0 ? [] : new T[initialCapacity];
        Allocator = allocator;
    }

    /// <summary>The lifetime the creator asked for.</summary>
    public Allocator Allocator { get; }

    /// <summary>Whether the list exists: true from creation until <see cref="Dispose"/>.</summary>
    public bool IsCreated => Volatile.Read(ref items) is not null;

    /// <summary>The number of elements; 0 once disposed.</summary>
    public int Length => items is null ? 0 : count;

    /// <summary>The number of elements the list holds before it next grows; 0 once disposed.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set below <see cref="Length"/>.</exception>
    /// <exception cref="ObjectDisposedException">Set after the list has been disposed.</exception>
    public int Capacity
    {
        get => items?.Length ?? 0;
        set
        {
            T[] a = Items;
            ArgumentOutOfRangeException.ThrowIfLessThan(value, count);
            if (value != a.Length)
            {
                var grown = new T[value];
                a.AsSpan(0, count).CopyTo(grown);
                items = grown;
            }
        }
    }

    /// <summary>Whether the list has no elements.</summary>
    public bool IsEmpty => Length == 0;

    /// <summary>The element at <paramref name="index"/>, by reference (valid until the list grows).</summary>
    /// <param name="index">An index in <c>[0, Length)</c>.</param>
    /// <exception cref="IndexOutOfRangeException">The index is outside the list.</exception>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            T[] a = Items;
            if ((uint)index >= (uint)count)
            {
                ThrowIndex(index, count);
            }

            return ref a[index];
        }
    }

    private T[] Items
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => items ?? throw Disposed();
    }

    /// <summary>Appends one element.</summary>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public void Add(in T value)
    {
        T[] a = Items;
        if (count == a.Length)
        {
            a = Grow(count + 1);
        }

        a[count++] = value;
    }

    /// <summary>Appends a copy of every element of <paramref name="values"/>.</summary>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public void AddRange(ReadOnlySpan<T> values)
    {
        T[] a = Items;
        if (values.Length > a.Length - count)
        {
            a = Grow(checked(count + values.Length));
        }

        values.CopyTo(a.AsSpan(count));
        count += values.Length;
    }

    /// <summary>Appends a copy of every element of <paramref name="values"/>.</summary>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public void AddRange(T[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        AddRange(new ReadOnlySpan<T>(values));
    }

    /// <summary>Appends a copy of every element of a buffer.</summary>
    /// <exception cref="ObjectDisposedException">Either buffer has been disposed.</exception>
    public void AddRange(NativeArray<T> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        AddRange(values.AsReadOnlySpan());
    }

    /// <summary>Removes the element at <paramref name="index"/> by moving the last element into its place.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is outside the list.</exception>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public void RemoveAtSwapBack(int index)
    {
        T[] a = Items;
        if ((uint)index >= (uint)count)
        {
            ThrowIndex(index, count);
        }

        count--;
        a[index] = a[count];
        a[count] = default;
    }

    /// <summary>Removes every element; the capacity stays.</summary>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public void Clear()
    {
        T[] a = Items;
        a.AsSpan(0, count).Clear();
        count = 0;
    }

    /// <summary>The elements as a span (valid until the list grows or is disposed).</summary>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public Span<T> AsSpan() => Items.AsSpan(0, count);

    /// <summary>The elements as a read-only span (valid until the list grows or is disposed).</summary>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public ReadOnlySpan<T> AsReadOnlySpan() => Items.AsSpan(0, count);

    /// <summary>A new managed array with a copy of the elements.</summary>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public T[] ToArray() => AsReadOnlySpan().ToArray();

    /// <summary>Enumerates the elements by reference (for <c>foreach</c>); do not add while enumerating.</summary>
    /// <exception cref="ObjectDisposedException">The list has been disposed.</exception>
    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    /// <summary>Releases the list. Calling it again does nothing.</summary>
    public void Dispose()
    {
        Volatile.Write(ref items, null);
        count = 0;
    }

    private T[] Grow(int needed)
    {
        T[] a = Items;
        int next = Math.Max(needed, a.Length == 0 ? 4 : (int)Math.Min((long)a.Length * 2, Array.MaxLength));
        var grown = new T[next];
        a.AsSpan(0, count).CopyTo(grown);
        items = grown;
        return grown;
    }

    private static ObjectDisposedException Disposed() =>
        new("NativeList<" + typeof(T).Name + ">", "The list has been disposed.");

    // An index outside a buffer is the same fault as outside an array, so it throws the array's exception.
#pragma warning disable CA2201
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException("Index " + index + " is outside the list of length " + length + ".");
#pragma warning restore CA2201
}
