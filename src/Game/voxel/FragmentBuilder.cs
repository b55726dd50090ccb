using System.Numerics;
using Engine.Core;
using Engine.Jobs;

namespace Shardwright;

/// <summary>The selection of the prepared fragments nearest a hit, running as a job that its voxel object owns.</summary>
public sealed class FragmentBuilder : OwnedJob
{
    /// <summary>The job's data, which owns its two buffers.</summary>
    public FragmentJob fragmentJob;

    /// <summary>
    /// Schedules the choice of the <paramref name="_getCount"/> slots of <paramref name="frag"/> nearest
    /// <paramref name="targetPoint"/> (world positions as they are now). Every slot must hold a live transform.
    /// </summary>
    public FragmentBuilder(Transform?[] frag, int _getCount, Vector3 targetPoint)
    {
        ArgumentNullException.ThrowIfNull(frag);
        int count = Math.Max(_getCount, 0);
        fragmentJob = new FragmentJob
        {
            positions = new NativeArray<Vector3>(frag.Length),
            outputIndex = new NativeArray<int>(count),
            targetPoint = targetPoint,
            getCount = count,
        };
        fragmentJob.outputIndex.AsSpan().Fill(-1);
        for (int i = 0; i < frag.Length; i++)
        {
            fragmentJob.positions[i] = frag[i]!.position;
        }

        handle = JobScheduler.Schedule(fragmentJob);
    }

    /// <summary>Waits for the job and returns the chosen slots, nearest first (−1 in the places left over); frees the buffers.</summary>
    public int[] GetFragments()
    {
        JobRelease.Wait(handle);
        fragmentJob.positions.Dispose();
        int[] result = fragmentJob.outputIndex.IsCreated ? fragmentJob.outputIndex.ToArray() : [];
        fragmentJob.outputIndex.Dispose();
        return result;
    }

    /// <inheritdoc/>
    protected override void Free()
    {
        fragmentJob.positions?.Dispose();
        fragmentJob.outputIndex?.Dispose();
    }
}

/// <summary>
/// Keeps the <see cref="getCount"/> slots nearest the hit in <see cref="outputIndex"/>, nearest first, equal distances
/// in slot order: slots are offered one by one in ascending order and each is inserted where it belongs.
/// </summary>
public struct FragmentJob : IJob
{
    /// <summary>World position of each slot when the job was scheduled.</summary>
    public NativeArray<Vector3> positions;

    /// <summary>The chosen slots, nearest first; −1 = no slot.</summary>
    public NativeArray<int> outputIndex;

    /// <summary>The hit point in world space.</summary>
    public Vector3 targetPoint;

    /// <summary>How many slots are wanted.</summary>
    public int getCount;

    /// <summary>Offers every slot in ascending order.</summary>
    public readonly void Execute()
    {
        for (int i = 0; i < positions.Length; i++)
        {
            Execute(i);
        }
    }

    /// <summary>Offers slot <paramref name="index"/>; slots must come in ascending order, 0 first.</summary>
    public readonly void Execute(int index)
    {
        if (getCount <= 0)
        {
            return;
        }

        if (index == 0)
        {
            outputIndex[0] = 0;
            return;
        }

        float d = Vector3.DistanceSquared(positions[index], targetPoint);
        for (int i = 0; i < getCount; i++)
        {
            int kept = outputIndex[i];
            if (kept == -1)
            {
                outputIndex[i] = index;
                return;
            }

            if (d < Vector3.DistanceSquared(positions[kept], targetPoint))
            {
                // Everything from here moves one place on; the last one falls off.
                for (int m = getCount - 1; m > i; m--)
                {
                    outputIndex[m] = outputIndex[m - 1];
                }

                outputIndex[i] = index;
                return;
            }
        }
    }
}
