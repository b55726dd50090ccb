using System.Numerics;

namespace Shardwright;

/// <summary>
/// Splits a grid's active cells into balls: from a seed cell, a ball of a given radius takes the cells still free
/// inside it, and so on until every active cell has its ball. Cells of a ball are listed in index order.
/// </summary>
public static class SphereSplit
{
    /// <summary>
    /// The seed of the next ball: going through the active cells in index order, the current pick is replaced by
    /// any cell lower than it on at least one axis. −1 when no cell is active.
    /// </summary>
    public static int GetNext(VoxelData temp)
    {
        if (temp.Blocks is null)
        {
            return -1;
        }

        int current = -1;
        Vector3 cur = Vector3.Zero;
        Int3 size = temp.Size;
        int i = 0;
        for (int z = 0; z < size.Z; z++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int x = 0; x < size.X && i < temp.Blocks.Length; x++, i++)
                {
                    if (!temp.Blocks[i].active)
                    {
                        continue;
                    }

                    var p = new Vector3(x, y, z);
                    if (current < 0 || (Vector3.Min(cur, p) - cur).LengthSquared() >= 0.0000000001f)
                    {
                        current = i;
                        cur = p;
                    }
                }
            }
        }

        return current;
    }

    /// <summary>
    /// The balls of <paramref name="grid"/> (left unchanged), each radius drawn from <paramref name="nextRadius"/>;
    /// null when the passes ran out with cells left over (which a ball that always takes its seed never does).
    /// </summary>
    public static List<int[]>? Split(VoxelData grid, Func<float> nextRadius)
    {
        ArgumentNullException.ThrowIfNull(nextRadius);
        VoxelData temp = VoxelObject.CopyGrid(grid);
        Int3 size = temp.Size;
        int cells = temp.Blocks.Length;
        int layer = size.X * size.Y;
        var lists = new List<int[]>();
        var taken = new List<int>();
        for (int r = 0; ; r++)
        {
            int seed = GetNext(temp);
            if (seed < 0)
            {
                return lists;
            }

            if (r >= cells)
            {
                return null;
            }

            int cz = seed / layer;
            int cy = seed % layer / size.X;
            int cx = seed % size.X;
            var sphere = new SimpleSphere(new Vector3(cx, cy, cz), nextRadius());

            // Only the ball's box can hold its cells; walking the box in index order keeps them in index order.
            int reach = (int)MathF.Ceiling(MathF.Abs(sphere.radius));
            taken.Clear();
            for (int z = Math.Max(0, cz - reach); z <= Math.Min(size.Z - 1, cz + reach); z++)
            {
                for (int y = Math.Max(0, cy - reach); y <= Math.Min(size.Y - 1, cy + reach); y++)
                {
                    for (int x = Math.Max(0, cx - reach); x <= Math.Min(size.X - 1, cx + reach); x++)
                    {
                        int m = x + ((y + (z * size.Y)) * size.X);
                        if (temp.Blocks[m].active && sphere.IsInsideSphere(new Vector3(x, y, z)))
                        {
                            taken.Add(m);
                            VoxelGrid.Remove(temp, m);
                        }
                    }
                }
            }

            lists.Add([.. taken]);
        }
    }
}
