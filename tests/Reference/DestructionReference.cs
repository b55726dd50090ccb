using System.Numerics;
using Shardwright;

namespace DestructionReferences;

/// <summary>
/// The destruction searches written the plain way, one full grid scan per removed cell and list scans in the flood,
/// as the references the fast ones must match (tests) and are timed against (benchmarks).
/// </summary>
public static class DestructionReference
{
    /// <summary>The nearest active cell by a full scan: strictly nearer replaces, so ties keep the lower index; 999 caps the distance.</summary>
    public static int Nearest(VoxelData grid, Vector3 point, float maxDistance)
    {
        int best = -1;
        float bestSq = 999f;
        for (int i = 0; i < grid.Blocks.Length; i++)
        {
            if (!grid.Blocks[i].active)
            {
                continue;
            }

            Vector3 c = VoxelGrid.To3D(i, grid.Size.X, grid.Size.Y);
            float d = Vector3.DistanceSquared(point, c);
            if (d < bestSq)
            {
                best = i;
                bestSq = d;
            }
        }

        return bestSq == 999f || MathF.Sqrt(bestSq) > maxDistance ? -1 : best;
    }

    /// <summary>The cells a removal of up to <paramref name="count"/> cells takes, one full scan per cell.</summary>
    public static List<int> Removal(VoxelData grid, Vector3 point, float maxDistance, int count)
    {
        var taken = new List<int>();
        for (int n = 0; n < count; n++)
        {
            int v = Nearest(grid, point, maxDistance);
            if (v < 0)
            {
                break;
            }

            taken.Add(v);
            grid.Blocks[v] = Shardwright.Voxel.Removed;
        }

        return taken;
    }

    /// <summary>The group search with list scans: flood passes over the group list until a pass adds nothing.</summary>
    public static List<int> Groups(int[] flags, Int3 size)
    {
        var sorted = new List<int>();
        int remaining = flags.Count(f => f == 1);
        int start = Array.IndexOf(flags, 1);
        if (start < 0)
        {
            return sorted;
        }

        while (true)
        {
            var group = new List<int> { start };
            var expanded = new List<int>();
            remaining--;
            if (remaining >= 1)
            {
                bool added = true;
                while (added && remaining > 0)
                {
                    added = false;
                    for (int p = 0; p < group.Count; p++)
                    {
                        if (expanded.Contains(p))
                        {
                            continue;
                        }

                        expanded.Add(p);
                        Vector3 c = VoxelGrid.To3D(group[p], size.X, size.Y);
                        foreach (Vector3 step in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ })
                        {
                            Vector3 n = c + step;
                            if (n.X < 0 || n.Y < 0 || n.Z < 0 || n.X >= size.X || n.Y >= size.Y || n.Z >= size.Z)
                            {
                                continue;
                            }

                            int ni = (int)(n.X + ((n.Y + (n.Z * size.Y)) * size.X));
                            if (flags[ni] == 1 && !group.Contains(ni))
                            {
                                group.Add(ni);
                                remaining--;
                                added = true;
                            }
                        }
                    }
                }
            }

            sorted.AddRange(group);
            if (remaining < 1)
            {
                return sorted;
            }

            sorted.Add(-1);
            start = -1;
            for (int i = 0; i < flags.Length; i++)
            {
                if (flags[i] == 1 && !sorted.Contains(i))
                {
                    start = i;
                    break;
                }
            }
        }
    }
}
