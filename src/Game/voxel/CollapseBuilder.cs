using Engine.Jobs;

namespace Shardwright;

/// <summary>The search for the parts of a voxel model that no longer touch the rest, running as a job that its voxel object owns.</summary>
public sealed class CollapseBuilder : OwnedJob
{
    /// <summary>The job's data, which owns its buffers.</summary>
    public CollapseJob collapseJob;

    /// <summary>Schedules the search over a copy of the active flags <paramref name="v"/> of a grid of extent <paramref name="size"/>.</summary>
    public CollapseBuilder(int[] v, Int3 size)
    {
        ArgumentNullException.ThrowIfNull(v);
        int left = 0;
        foreach (int flag in v)
        {
            if (flag == 1)
            {
                left++;
            }
        }

        collapseJob = new CollapseJob
        {
            voxels = new NativeArray<int>(v),
            sortedVoxels = new NativeList<int>(left + 8),
            size = size,
            left = left,
        };
        handle = JobScheduler.Schedule(collapseJob);
    }

    /// <summary>Waits for the search and returns its groups: grid indices group after group, −1 between two groups.</summary>
    public int[] GetResult()
    {
        JobRelease.Wait(handle);
        return collapseJob.sortedVoxels.IsCreated ? collapseJob.sortedVoxels.ToArray() : [];
    }

    /// <inheritdoc/>
    protected override void Free()
    {
        collapseJob.voxels?.Dispose();
        collapseJob.sortedVoxels?.Dispose();
    }
}

/// <summary>
/// Finds the groups of active cells joined through faces. Each group starts at the lowest active index not yet
/// grouped and lists its cells in the order a flood reaches them: a cell's neighbours in the order +x, +y, +z, −x,
/// −y, −z, each joining the end of the list, cells taken from the front. Groups are separated by −1.
/// </summary>
public struct CollapseJob : IJob
{
    /// <summary>One entry per cell: 1 = active.</summary>
    public NativeArray<int> voxels;

    /// <summary>The result.</summary>
    public NativeList<int> sortedVoxels;

    /// <summary>Grid extent.</summary>
    public Int3 size;

    /// <summary>Active cells when the search was scheduled.</summary>
    public int left;

    /// <summary>Runs the search.</summary>
    public readonly void Execute() => Search(voxels.AsReadOnlySpan(), size, left, sortedVoxels);

    /// <summary>The search over <paramref name="flags"/>, appending to <paramref name="output"/>.</summary>
    public static void Search(ReadOnlySpan<int> flags, Int3 size, int left, NativeList<int> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        int cells = flags.Length;
        bool[] seen = new bool[cells];
        int remaining = left;
        int start = 0;
        int layer = size.X * size.Y;
        while (true)
        {
            while (start < cells && (flags[start] != 1 || seen[start]))
            {
                start++;
            }

            if (start >= cells)
            {
                // Nothing active was counted as left but none is found: the flags and the count disagree.
                return;
            }

            int head = output.Length;
            output.Add(start);
            seen[start] = true;
            remaining--;

            // The list itself is the queue: the front reads, the flood appends.
            for (int q = head; q < output.Length && remaining >= 1; q++)
            {
                int c = output[q];
                int x = c % size.X;
                int y = c / size.X % size.Y;
                int z = c / layer;
                Visit(flags, seen, output, ref remaining, x + 1 < size.X, c + 1);
                Visit(flags, seen, output, ref remaining, y + 1 < size.Y, c + size.X);
                Visit(flags, seen, output, ref remaining, z + 1 < size.Z, c + layer);
                Visit(flags, seen, output, ref remaining, x > 0, c - 1);
                Visit(flags, seen, output, ref remaining, y > 0, c - size.X);
                Visit(flags, seen, output, ref remaining, z > 0, c - layer);
            }

            if (remaining < 1)
            {
                return;
            }

            output.Add(-1);
        }

    }

    private static void Visit(ReadOnlySpan<int> flags, bool[] seen, NativeList<int> output, ref int remaining, bool inside, int n)
    {
        if (inside && flags[n] == 1 && !seen[n])
        {
            seen[n] = true;
            output.Add(n);
            remaining--;
        }
    }
}
