using Engine.Jobs;

namespace Shardwright;

/// <summary>Turns a voxel grid into a mesher job's input cells and sizes the quad buffer.</summary>
internal static class MesherInput
{
    /// <summary>Fails for a grid whose array does not match its extent, which a job would otherwise read past.</summary>
    public static void Validate(VoxelData chunk)
    {
        Int3 s = chunk.Size;
        if (chunk.Blocks is null)
        {
            throw new ArgumentException("The voxel grid has no cell array.", nameof(chunk));
        }

        if (s.X < 0 || s.Y < 0 || s.Z < 0 || s.Volume != chunk.Blocks.Length)
        {
            throw new ArgumentException(
                "The voxel grid of size " + s + " holds " + chunk.Blocks.Length + " cells instead of " + s.Volume + ".", nameof(chunk));
        }
    }

    /// <summary>
    /// Copies the grid into a new job input buffer: an active voxel becomes {its colour, 1, 0}, an inactive
    /// one the zero cell; nothing is hidden or removed.
    /// </summary>
    public static NativeArray<TempBlock> CullVoxels(VoxelData chunk, Allocator allocator) => CullVoxels(chunk, allocator, out _);

    /// <summary>
    /// <see cref="CullVoxels(VoxelData, Allocator)"/> that also counts the grid's boundary faces (faces
    /// between an active cell and an empty one or the outside) in the same pass: 6 per active cell less 2
    /// per pair of adjacent active cells.
    /// </summary>
    public static NativeArray<TempBlock> CullVoxels(VoxelData chunk, Allocator allocator, out long boundaryFaces)
    {
        Validate(chunk);
        var blocks = new NativeArray<TempBlock>(chunk.Blocks.Length, allocator);
        Span<TempBlock> cells = blocks.AsSpan();
        Voxel[] v = chunk.Blocks;
        int sx = chunk.Size.X;
        int sy = chunk.Size.Y;
        int sz = chunk.Size.Z;
        int layer = sx * sy;
        long active = 0;
        long pairs = 0;
        for (int z = 0; z < sz; z++)
        {
            bool hasUp = z + 1 < sz;
            for (int y = 0; y < sy; y++)
            {
                bool hasNext = y + 1 < sy;
                int row = (y + (z * sy)) * sx;
                for (int x = 0; x < sx; x++)
                {
                    int i = row + x;
                    if (!v[i].active)
                    {
                        continue;
                    }

                    cells[i] = new TempBlock(v[i].color, 1, 0);
                    active++;
                    if (x + 1 < sx && v[i + 1].active)
                    {
                        pairs++;
                    }

                    if (hasNext && v[i + sx].active)
                    {
                        pairs++;
                    }

                    if (hasUp && v[i + layer].active)
                    {
                        pairs++;
                    }
                }
            }
        }

        boundaryFaces = (6 * active) - (2 * pairs);
        return blocks;
    }
}
