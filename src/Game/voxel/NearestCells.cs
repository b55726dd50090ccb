using System.Numerics;

namespace Shardwright;

/// <summary>
/// The active cells of a grid in the order a hit takes them: by squared distance from the hit point, ties by the
/// lower grid index, only cells within reach (squared distance below 999 and distance at most the reach). It is
/// sorted once and then read front to back, so a hit that removes n cells costs one scan of the grid and one
/// sort of the cells in reach instead of n scans. Cells only ever leave the grid while a hit runs (a reset swaps
/// in a new cell array, which is noticed), so a cell that has gone since the sort is simply passed over.
/// </summary>
internal sealed class NearestCells
{
    /// <summary>Squared distances at or above this are never found.</summary>
    public const float FarSq = 999f;

    private ulong[] keys = [];
    private int count;
    private int next;
    private Voxel[]? blocks;
    private Vector3 origin;
    private float reach = float.NaN;

    /// <summary>Squared distance from <paramref name="p"/> to the centre of cell (x, y, z); one formula for every search, so that equal cells compare equal.</summary>
    public static float DistanceSq(Vector3 p, int x, int y, int z) => Vector3.DistanceSquared(p, new Vector3(x, y, z));

    /// <summary>
    /// The nearest active cell of <paramref name="data"/> to <paramref name="point"/> (grid frame) that is within
    /// <paramref name="maxDistance"/>, or −1. The same cell a full scan finds.
    /// </summary>
    public int Nearest(VoxelData data, Vector3 point, float maxDistance)
    {
        if (data.Blocks is null || data.Blocks.Length == 0)
        {
            return -1;
        }

        // A longer reach than the sorted one, another point or another cell array: sort again.
        if (!ReferenceEquals(blocks, data.Blocks) || origin != point || !(maxDistance <= reach))
        {
            Sort(data, point, maxDistance);
        }

        Voxel[] cells = blocks!;
        while (next < count)
        {
            ulong key = keys[next];
            int index = (int)(uint)key;
            if (!cells[index].active)
            {
                next++;
                continue;
            }

            float d = BitConverter.UInt32BitsToSingle((uint)(key >> 32));
            return MathF.Sqrt(d) > maxDistance ? -1 : index;
        }

        return -1;
    }

    private void Sort(VoxelData data, Vector3 point, float maxDistance)
    {
        blocks = data.Blocks;
        origin = point;
        reach = maxDistance;
        count = 0;
        next = 0;
        Int3 size = data.Size;
        Voxel[] cells = data.Blocks;
        if (keys.Length < 64)
        {
            keys = new ulong[64];
        }

        int i = 0;
        for (int z = 0; z < size.Z; z++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int x = 0; x < size.X; x++, i++)
                {
                    if (i >= cells.Length)
                    {
                        break;
                    }

                    if (!cells[i].active)
                    {
                        continue;
                    }

                    float d = DistanceSq(point, x, y, z);
                    if (!(d < FarSq) || MathF.Sqrt(d) > maxDistance)
                    {
                        continue;
                    }

                    if (count == keys.Length)
                    {
                        Array.Resize(ref keys, keys.Length * 2);
                    }

                    // Non-negative floats order like their bits: distance in the high half, index breaks ties.
                    keys[count++] = ((ulong)BitConverter.SingleToUInt32Bits(d) << 32) | (uint)i;
                }
            }
        }

        Array.Sort(keys, 0, count);
    }
}
