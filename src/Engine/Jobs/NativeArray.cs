using System.Runtime.CompilerServices;

namespace Engine.Jobs;

/// <summary>
/// A fixed-length buffer of unmanaged values, owned by whoever created it and released by its
/// <see cref="Dispose"/>. Jobs read and write it from worker threads while the owner waits on their
/// handle; it does no locking of its own, so two jobs must not write the same element at once.
/// </summary>
/// <remarks>
/// The memory is an ordinary managed array (zeroed when created), not pooled, so a span taken before
/// <see cref="Dispose"/> can never write into a buffer that someone else has been given since. Every
/// index is checked: one outside <c>[0, Length)</c> throws <see cref="IndexOutOfRangeException"/>.
/// After <see cref="Dispose"/>, <see cref="IsCreated"/> is false, <see cref="Length"/> is 0 and every
/// other member throws <see cref="ObjectDisposedException"/>. There is no finaliser: an undisposed
/// buffer is simply collected.
/// </remarks>
/// <typeparam name="T">The element type.</typeparam>
public sealed class NativeArray<T> : IDisposable
    where T : unmanaged
{
    private T[]? items;

    /// <summary>Creates a buffer of <paramref name="length"/> zeroed elements.</summary>
    /// <param name="length">The number of elements, 0 or more.</param>
    /// <param name="allocator">The intended lifetime (every allocator gives managed memory).</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative.</exception>
    public NativeArray(int length, Allocator allocator = Allocator.Persistent)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        items = length == 0 ? [] : new T[length];
        Allocator = allocator;
    }

    /// <summary>Creates a buffer holding a copy of <paramref name="source"/>.</summary>
    /// <param name="source">The values to copy.</param>
    /// <param name="allocator">The intended lifetime (every allocator gives managed memory).</param>
    public NativeArray(ReadOnlySpan<T> source, Allocator allocator = Allocator.Persistent)
    {
        items = source.ToArray();
        Allocator = allocator;
    }

    /// <summary>Creates a buffer holding a copy of <paramref name="source"/>.</summary>
    /// <param name="source">The values to copy.</param>
    /// <param name="allocator">The intended lifetime (every allocator gives managed memory).</param>
    public NativeArray(T[] source, Allocator allocator = Allocator.Persistent)
        : this(new ReadOnlySpan<T>(source ?? throw new ArgumentNullException(nameof(source))), allocator)
    {
    }

    /// <summary>The lifetime the creator asked for.</summary>
    public Allocator Allocator { get; }

    /// <summary>Whether the buffer exists: true from creation until <see cref="Dispose"/>.</summary>
    public bool IsCreated => Volatile.Read(ref items) is not null;

    /// <summary>The number of elements; 0 once disposed.</summary>
    public int Length => Volatile.Read(ref items)?.Length ?? 0;

    /// <summary>The element at <paramref name="index"/>, by reference.</summary>
    /// <param name="index">An index in <c>[0, Length)</c>.</param>
    /// <exception cref="IndexOutOfRangeException">The index is outside the buffer.</exception>
    /// <exception cref="ObjectDisposedException">The buffer has been disposed.</exception>
    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            T[] a = Items;
            if ((uint)index >= (uint)a.Length)
            {
                ThrowIndex(index, a.Length);
            }

            return ref a[index];
        }
    }

    private T[] Items
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => items ?? throw Disposed();
    }

    /// <summary>The whole buffer as a span (valid until <see cref="Dispose"/>).</summary>
    /// <exception cref="ObjectDisposedException">The buffer has been disposed.</exception>
    public Span<T> AsSpan() => Items;

    /// <summary>The whole buffer as a read-only span (valid until <see cref="Dispose"/>).</summary>
    /// <exception cref="ObjectDisposedException">The buffer has been disposed.</exception>
    public ReadOnlySpan<T> AsReadOnlySpan() => Items;

    /// <summary>Copies <paramref name="source"/>, which must be exactly as long, into this buffer.</summary>
    /// <exception cref="ArgumentException">The lengths differ.</exception>
    /// <exception cref="ObjectDisposedException">The buffer has been disposed.</exception>
    public void CopyFrom(ReadOnlySpan<T> source)
    {
        T[] a = Items;
        if (source.Length != a.Length)
        {
            throw new ArgumentException(
                "The source has " + source.Length + " elements but the buffer has " + a.Length + ".", nameof(source));
        }

        source.CopyTo(a);
    }

    /// <summary>Copies <paramref name="source"/>, which must be exactly as long, into this buffer.</summary>
    /// <exception cref="ArgumentException">The lengths differ.</exception>
    /// <exception cref="ObjectDisposedException">The buffer has been disposed.</exception>
    public void CopyFrom(T[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyFrom(new ReadOnlySpan<T>(source));
    }

    /// <summary>Copies another buffer, which must be exactly as long, into this one.</summary>
    /// <exception cref="ArgumentException">The lengths differ.</exception>
    /// <exception cref="ObjectDisposedException">Either buffer has been disposed.</exception>
    public void CopyFrom(NativeArray<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyFrom(source.AsReadOnlySpan());
    }

    /// <summary>Copies this buffer into <paramref name="destination"/>, which must be exactly as long.</summary>
    /// <exception cref="ArgumentException">The lengths differ.</exception>
    /// <exception cref="ObjectDisposedException">The buffer has been disposed.</exception>
    public void CopyTo(Span<T> destination)
    {
        T[] a = Items;
        if (destination.Length != a.Length)
        {
            throw new ArgumentException(
                "The destination has " + destination.Length + " elements but the buffer has " + a.Length + ".", nameof(destination));
        }

        a.AsSpan().CopyTo(destination);
    }

    /// <summary>A new managed array with a copy of the elements.</summary>
    /// <exception cref="ObjectDisposedException">The buffer has been disposed.</exception>
    public T[] ToArray() => Items.AsSpan().ToArray();

    /// <summary>Enumerates the elements by reference (for <c>foreach</c>).</summary>
    /// <exception cref="ObjectDisposedException">The buffer has been disposed.</exception>
    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    /// <summary>Releases the buffer. Calling it again does nothing.</summary>
    public void Dispose() => Volatile.Write(ref items, null);

    private static ObjectDisposedException Disposed() =>
        new("NativeArray<" + typeof(T).Name + ">", "The buffer has been disposed.");

    // An index outside a buffer is the same fault as outside an array, so it throws the array's exception.
#pragma warning disable CA2201
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException("Index " + index + " is outside the buffer of length " + length + ".");
#pragma warning restore CA2201
}
