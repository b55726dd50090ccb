using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Vox;

namespace Shardwright;

/// <summary>
/// Counting and index helpers on a voxel grid, used by the voxel object and the destruction code.
/// Positions are returned as floats, as the scene code works with them.
/// </summary>
public static class VoxelGrid
{
    // The masks kept beside a cell array, by the array: every copy of a grid shares its cells, and so its masks.
    private static readonly ConditionalWeakTable<Voxel[], GridMasks> Kept = new();

    /// <summary>
    /// When set, every mesh build of a grid with kept masks also reads its cells and fails if the two differ,
    /// which shows a cell written past <see cref="SetCell"/>. Costs a full read per build; for tests.
    /// </summary>
    internal static bool CheckKeptMasks { get; set; }

    /// <summary>
    /// Writes one cell of a grid. Every change to a live grid's cells goes through here, so the masks kept beside
    /// the cells (see <see cref="Keep"/>) follow it.
    /// </summary>
    public static void SetCell(VoxelData data, int index, Voxel cell)
    {
        Voxel[] cells = data.Blocks;
        Voxel before = cells[index];
        cells[index] = cell;
        if (Kept.TryGetValue(cells, out GridMasks? masks))
        {
            masks.Write(index, before, cell);
        }
    }

    /// <summary>
    /// Keeps the grid's occupancy masks and colour indices beside its cells from now on, so that each mesh build
    /// of it copies them instead of reading every cell (the first call reads the cells once). After this, write
    /// the grid's cells only through <see cref="SetCell"/> or <see cref="Remove"/>: a direct write would not reach
    /// the masks. A grid whose array was replaced needs its own call. Main thread only.
    /// </summary>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    public static void Keep(VoxelData data)
    {
        MesherInput.Validate(data);
        if (Kept.TryGetValue(data.Blocks, out GridMasks? masks) && masks.Size == data.Size)
        {
            return;
        }

        masks = new GridMasks();
        masks.Read(data);
        Kept.AddOrUpdate(data.Blocks, masks);
    }

    /// <summary>The masks kept for this grid, if it has them and they are of its extent.</summary>
    internal static GridMasks? KeptMasks(VoxelData data) =>
        data.Blocks is not null && Kept.TryGetValue(data.Blocks, out GridMasks? masks) && masks.Size == data.Size ? masks : null;

    /// <summary>Marks one cell as removed (<see cref="Voxel.Removed"/>).</summary>
    public static void Remove(VoxelData data, int index) => SetCell(data, index, Voxel.Removed);

    /// <summary>The number of active cells.</summary>
    public static int GetVoxelCount(VoxelData data)
    {
        if (data.Blocks is null)
        {
            return 0;
        }

        int count = 0;
        foreach (Voxel v in data.Blocks)
        {
            if (v.active)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>True when at least one cell is active (false for an empty or missing array).</summary>
    public static bool Exists(VoxelData data)
    {
        if (data.Blocks is null)
        {
            return false;
        }

        foreach (Voxel v in data.Blocks)
        {
            if (v.active)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The flat index of a cell, computed in floats and truncated: <c>(int)(x + (y + z·Y)·X)</c>.</summary>
    public static int To1D(Vector3 index, Int3 length) => (int)(index.X + ((index.Y + (index.Z * length.Y)) * length.X));

    /// <summary>The cell (x, y, z) of a flat index in a grid whose rows hold <paramref name="xMax"/> cells and layers <paramref name="xMax"/>·<paramref name="yMax"/>.</summary>
    public static Vector3 To3D(long index, int xMax, int yMax)
    {
        long layer = (long)xMax * yMax;
        long inLayer = index % layer;
        return new Vector3(inLayer % xMax, inLayer / xMax, index / layer);
    }

    /// <summary>The component-wise minimum of the voxels' model-local positions.</summary>
    /// <exception cref="ArgumentException">The array is empty.</exception>
    public static Vector3 GetMinV3(SourceVoxel[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            throw new ArgumentException("The minimum of no voxels is undefined.", nameof(array));
        }

        Vector3 min = array[0].Position;
        for (int i = 1; i < array.Length; i++)
        {
            min = Vector3.Min(min, array[i].Position);
        }

        return min;
    }

    /// <summary>The component-wise minimum of the cells at the given flat indices of a grid of extent <paramref name="length"/>.</summary>
    /// <exception cref="ArgumentException">The array is empty.</exception>
    public static Vector3 GetMinV3I(int[] array, Int3 length)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            throw new ArgumentException("The minimum of no cells is undefined.", nameof(array));
        }

        Vector3 min = To3D(array[0], length.X, length.Y);
        for (int i = 1; i < array.Length; i++)
        {
            min = Vector3.Min(min, To3D(array[i], length.X, length.Y));
        }

        return min;
    }
}
