namespace Shardwright;

/// <summary>
/// Mesh storage handed back by meshes that were replaced or destroyed, for the next build to fill in place. Sets
/// are kept in size classes a quarter octave apart (every set is at most 1.25 times the quads asked for), at most
/// <see cref="KeptPerClass"/> sets a class and <see cref="KeptBytes"/> bytes in all, so a burst of destruction does
/// not pin memory for good; what does not fit is left to the collector. Any thread may rent and return.
/// </summary>
internal static class VoxelMeshPool
{
    /// <summary>The most sets kept per size class.</summary>
    public const int KeptPerClass = 8;

    /// <summary>The most bytes of storage kept in all.</summary>
    public const long KeptBytes = 96L << 20;

    // The smallest set holds 16 quads; classes go up to 2^26 quads (far past any 16-bit mesh).
    private const int MinOctave = 4;
    private const int MaxOctave = 26;

    private static readonly Stack<VoxelMeshData>?[] Classes = new Stack<VoxelMeshData>?[4 * (MaxOctave + 1)];
    private static readonly Lock Gate = new();
    private static long keptBytes;

    /// <summary>The bytes of storage kept now (for tests).</summary>
    internal static long Kept
    {
        get
        {
            lock (Gate)
            {
                return keptBytes;
            }
        }
    }

    /// <summary>Storage with room for at least <paramref name="quads"/> quads: a kept set of its class or the next, else a new one.</summary>
    public static VoxelMeshData Rent(int quads)
    {
        (int sizeClass, int capacity) = ClassOf(quads);
        if (sizeClass < 0)
        {
            return new VoxelMeshData(quads, -1);
        }

        lock (Gate)
        {
            for (int c = sizeClass; c < Math.Min(sizeClass + 2, Classes.Length); c++)
            {
                if (Classes[c] is { Count: > 0 } kept)
                {
                    VoxelMeshData data = kept.Pop();
                    keptBytes -= data.StorageBytes;
                    data.LeavePool();
                    return data;
                }
            }
        }

        return new VoxelMeshData(capacity, sizeClass);
    }

    /// <summary>Keeps <paramref name="data"/>'s storage for a later build, if there is room; the caller no longer owns it.</summary>
    public static void Return(VoxelMeshData data)
    {
        if (data.SizeClass < 0)
        {
            return;
        }

        lock (Gate)
        {
            Stack<VoxelMeshData> kept = Classes[data.SizeClass] ??= new Stack<VoxelMeshData>(KeptPerClass);
            if (kept.Count < KeptPerClass && keptBytes + data.StorageBytes <= KeptBytes)
            {
                kept.Push(data);
                keptBytes += data.StorageBytes;
            }
        }
    }

    /// <summary>Drops every kept set (tests start from an empty pool).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Array.Clear(Classes);
            keptBytes = 0;
        }
    }

    // The class of a quad count and its capacity: 2^k times 1, 1.25, 1.5 or 1.75 (-1 past the largest class).
    private static (int SizeClass, int Capacity) ClassOf(int quads)
    {
        int q = Math.Max(quads, 1 << MinOctave);
        int octave = 31 - int.LeadingZeroCount(q);
        if (octave > MaxOctave)
        {
            return (-1, quads);
        }

        int step = 1 << (octave - 2);
        int quarters = (q + step - 1) / step;
        int sizeClass = (4 * octave) + quarters - 4;
        return sizeClass < Classes.Length ? (sizeClass, quarters * step) : (-1, quads);
    }
}
