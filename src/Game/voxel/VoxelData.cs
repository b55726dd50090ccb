namespace Shardwright;

/// <summary>
/// A voxel grid: its extent and one flat array of cells. Cell (x, y, z) is at
/// <c>x + (y + z·Y)·X</c> (x fastest, then y, then z). Copying a <see cref="VoxelData"/> copies the extent
/// but shares <see cref="Blocks"/>: clone the array for an independent grid.
/// </summary>
public struct VoxelData
{
    /// <summary>The extent X, Y, Z in voxels (z is the model file's up axis).</summary>
    public Int3 Size;

    /// <summary>The cells, exactly X·Y·Z of them.</summary>
    public Voxel[] Blocks;

    /// <summary>A grid over <paramref name="blocks"/> (kept, not copied).</summary>
    public VoxelData(Int3 size, Voxel[] blocks)
    {
        Size = size;
        Blocks = blocks;
    }

    /// <summary>One integer per cell: 1 where the cell is active, 0 elsewhere.</summary>
    public readonly int[] GetVoxels()
    {
        if (Blocks is null)
        {
            return [];
        }

        var flags = new int[Blocks.Length];
        for (int i = 0; i < flags.Length; i++)
        {
            flags[i] = Blocks[i].active ? 1 : 0;
        }

        return flags;
    }
}
