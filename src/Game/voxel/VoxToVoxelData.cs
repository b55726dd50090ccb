using System.Numerics;
using Engine.Vox;

namespace Shardwright;

/// <summary>Turns one model read from a VOX file into a <see cref="VoxelData"/> grid.</summary>
public static class VoxToVoxelData
{
    /// <summary>The grid of <paramref name="model"/> (see <see cref="MyGenerateVoxelData"/>).</summary>
    public static VoxelData GenerateVoxelData(SourceModel model) => MyGenerateVoxelData(model);

    /// <summary>
    /// The grid of <paramref name="model"/>: extent = the model's size rounded down, every voxel written
    /// active with its palette colour at its cell, in file order (a later voxel at the same cell wins).
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">A voxel lies outside the model's size; no grid is made.</exception>
    /// <exception cref="ArgumentException">The model's size is negative or its cell count does not fit an array.</exception>
    public static VoxelData MyGenerateVoxelData(SourceModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        int sx = (int)MathF.Floor(model.Size.X);
        int sy = (int)MathF.Floor(model.Size.Y);
        int sz = (int)MathF.Floor(model.Size.Z);
        var size = new Int3(sx, sy, sz);
        if (sx < 0 || sy < 0 || sz < 0 || size.Volume > Array.MaxLength)
        {
            throw new ArgumentException("A model of size " + size + " cannot become a voxel grid.", nameof(model));
        }

        var blocks = new Voxel[size.Volume];
        SourceVoxel[] voxels = model.Voxels;
        for (int n = 0; n < voxels.Length; n++)
        {
            Vector3 p = voxels[n].Position;

            // Each axis is checked on its own: a cell past the end of a row would otherwise land, silently,
            // in the next row.
            if (!(p.X >= 0 && p.X < sx && p.Y >= 0 && p.Y < sy && p.Z >= 0 && p.Z < sz))
            {
                throw new IndexOutOfRangeException(
                    "Voxel " + n + " of the model lies at " + p + ", outside the grid of size " + size + ".");
            }

            int i = (int)p.X + (((int)p.Y + ((int)p.Z * sy)) * sx);
            blocks[i] = new Voxel(voxels[n].Color, true);
        }

        return new VoxelData(size, blocks);
    }

    /// <summary>The flat index of a cell with a float extent: <c>(int)(x + length.x·(y + z·length.y))</c>.</summary>
    public static int To1D(Vector3 index, Vector3 length) => (int)(index.X + (length.X * (index.Y + (index.Z * length.Y))));
}
