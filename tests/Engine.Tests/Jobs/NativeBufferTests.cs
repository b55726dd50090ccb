/*
 * Exercises NativeArray and NativeList, the disposable buffers of Engine.Jobs, through their
 * public members. Each test builds its own buffer, writes through one route, such as the indexer,
 * a ref, AddRange or CopyFrom, and reads back through another, usually ToArray, so that the routes
 * must agree on the same storage. The rest pin the failure rules: an index outside Length, a wrong
 * copy length, a negative length and use after Dispose each have their own exception type. Dispose
 * may be called twice, and IsCreated and Length can still be read afterwards.
 */
using Engine.Jobs;

namespace Engine.Tests.Jobs;

public sealed class NativeBufferTests
{
    [Fact]
    public void ArrayStartsZeroedAndWritesThroughTheIndexer()
    {
        using var a = new NativeArray<int>(5, Allocator.TempJob);
        Assert.True(a.IsCreated);
        Assert.Equal(5, a.Length);
        Assert.All(a.ToArray(), v => Assert.Equal(0, v));

        a[2] = 7;
        // The indexer returns by reference, so assigning to slot must change element 3 of the
        // array and not a local copy.
        ref int slot = ref a[3];
        slot = 9;
        Assert.Equal([0, 0, 7, 9, 0], a.ToArray());
        Assert.Equal(a.ToArray(), a.AsSpan().ToArray());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void ArrayIndexOutsideThrowsAndWritesNothing(int index)
    {
        // With length 5 the last valid index is 4, so 5 is the first one past the end. The extreme
        // int values catch a check that would overflow or test only one side.
        using var a = new NativeArray<byte>(5);
        Assert.Throws<IndexOutOfRangeException>(() => a[index] = 1);
        Assert.Throws<IndexOutOfRangeException>(() => _ = a[index]);
        Assert.All(a.ToArray(), v => Assert.Equal(0, v));
    }

    [Fact]
    public void EmptyArrayRefusesEveryIndex()
    {
        using var a = new NativeArray<int>(0);
        Assert.Equal(0, a.Length);
        Assert.Throws<IndexOutOfRangeException>(() => _ = a[0]);
        Assert.Empty(a.ToArray());
    }

    [Fact]
    public void ArrayCopiesInAndOut()
    {
        int[] source = [1, 2, 3];
        using var a = new NativeArray<int>(source);
        // Changing the source after construction shows that the array holds its own copy: element
        // 0 must stay 1.
        source[0] = 100;
        Assert.Equal([1, 2, 3], a.ToArray());

        a.CopyFrom([4, 5, 6]);
        Assert.Equal([4, 5, 6], a.ToArray());
        // CopyFrom needs the exact length. For three elements, both a shorter source of 2 and a
        // longer one of 4 are refused.
        Assert.Throws<ArgumentException>(() => a.CopyFrom([1, 2]));
        Assert.Throws<ArgumentException>(() => a.CopyFrom(new int[4]));

        int[] copy = a.ToArray();
        copy[0] = 0;
        Assert.Equal(4, a[0]);

        var target = new int[3];
        a.CopyTo(target);
        Assert.Equal([4, 5, 6], target);

        using var b = new NativeArray<int>(3);
        b.CopyFrom(a);
        Assert.Equal([4, 5, 6], b.ToArray());
    }

    [Fact]
    public void ArrayUseAfterDisposeThrowsAndDisposeIsIdempotent()
    {
        var a = new NativeArray<float>(4);
        a.Dispose();
        a.Dispose();

        Assert.False(a.IsCreated);
        // Length reports 0 on a disposed array instead of throwing, unlike element access and the
        // copying members below.
        Assert.Equal(0, a.Length);
        Assert.Throws<ObjectDisposedException>(() => _ = a[0]);
        Assert.Throws<ObjectDisposedException>(() => a.AsSpan());
        Assert.Throws<ObjectDisposedException>(() => a.ToArray());
        Assert.Throws<ObjectDisposedException>(() => a.CopyFrom(new float[4]));
    }

    [Fact]
    public void ArrayRejectsNegativeLength() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeArray<int>(-1));

    [Fact]
    public void ListGrowsAndKeepsItsElements()
    {
        using var list = new NativeList<int>(Allocator.Persistent);
        Assert.Equal(0, list.Length);
        for (int i = 0; i < 1000; i++)
        {
            list.Add(i);
        }

        Assert.Equal(1000, list.Length);
        Assert.True(list.Capacity >= 1000);
        Assert.Equal(Enumerable.Range(0, 1000), list.ToArray());

        list.AddRange([7, 8, 9]);
        Assert.Equal(1003, list.Length);
        Assert.Equal(9, list[1002]);

        // The same element is set to 42 by the indexer, raised to 43 through the ref and read back
        // through the span, so the three must share storage.
        list[0] = 42;
        ref int first = ref list[0];
        first++;
        Assert.Equal(43, list.AsSpan()[0]);
    }

    [Fact]
    public void ListIndexIsCheckedAgainstLengthNotCapacity()
    {
        using var list = new NativeList<int>(16);
        list.Add(1);
        Assert.Equal(16, list.Capacity);
        // Indices 1 and 15 lie inside the 16 reserved slots but beyond the single stored element,
        // so they must fail like -1 does.
        Assert.Throws<IndexOutOfRangeException>(() => _ = list[1]);
        Assert.Throws<IndexOutOfRangeException>(() => list[-1] = 3);
        Assert.Throws<IndexOutOfRangeException>(() => list[15] = 3);
        Assert.Single(list.ToArray());
    }

    [Fact]
    public void ListClearKeepsCapacityAndRemoveSwapsBack()
    {
        using var list = new NativeList<int>();
        list.AddRange([1, 2, 3, 4]);
        // The last element fills the gap instead of the tail shifting down: removing index 1 from
        // 1, 2, 3, 4 moves the 4 there and gives 1, 4, 3. Order is not kept, and index 3 is now
        // outside.
        list.RemoveAtSwapBack(1);
        Assert.Equal([1, 4, 3], list.ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => list.RemoveAtSwapBack(3));

        int capacity = list.Capacity;
        list.Clear();
        Assert.Equal(0, list.Length);
        Assert.Equal(capacity, list.Capacity);
        Assert.Throws<IndexOutOfRangeException>(() => _ = list[0]);

        list.Add(5);
        Assert.Equal([5], list.ToArray());
    }

    [Fact]
    public void ListCapacityCannotDropBelowLength()
    {
        using var list = new NativeList<long>();
        list.AddRange([1L, 2L, 3L]);
        // Three elements are stored, so 2 would cut one off and throws, 3 is the smallest value
        // accepted, and growing to 100 must keep the contents.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Capacity = 2);
        list.Capacity = 3;
        Assert.Equal([1L, 2L, 3L], list.ToArray());
        list.Capacity = 100;
        Assert.Equal(100, list.Capacity);
        Assert.Equal([1L, 2L, 3L], list.ToArray());
    }

    [Fact]
    public void ListUseAfterDisposeThrowsAndDisposeIsIdempotent()
    {
        var list = new NativeList<int>();
        list.Add(1);
        list.Dispose();
        list.Dispose();

        Assert.False(list.IsCreated);
        Assert.Equal(0, list.Length);
        Assert.Throws<ObjectDisposedException>(() => list.Add(2));
        Assert.Throws<ObjectDisposedException>(() => _ = list[0]);
        Assert.Throws<ObjectDisposedException>(() => list.AsSpan());
        Assert.Throws<ObjectDisposedException>(() => list.Clear());
    }
}
