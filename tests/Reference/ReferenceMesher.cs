/*
 * Turns a voxel grid into a mesh of merged rectangles. Build lets Cull copy the active cells and
 * count the exposed faces, which sets the room for quads, then runs Slice over the planes of each
 * axis. Slice marks the faces of one plane in a mask, merges them greedily and hands each
 * rectangle to the QuadStore, whose counter tells Build how many were made. WriteQuad expands each
 * stored quad into four vertices and six indices. Cells are numbered x + (y + z * sy) * sx, and
 * the strides in Slice depend on that order.
 */
using System.Numerics;
using Engine.Jobs;
using Shardwright;

namespace MesherReference;

/// <summary>
/// The greedy mesher as it was before the bitmask sweep, kept unchanged in behaviour so that the tests can
/// check the new one against it and the benchmarks can time both in one run. It copies the grid into one
/// 24-byte cell per voxel, fills a cell mask per slice, merges by comparing float colours, stores 72-byte
/// quads through an atomic counter and lays them out into a mesh whose normals and bounds are computed
/// from the finished arrays. Its three axes run one after another on the calling thread.
/// </summary>
public static class ReferenceMesher
{
    /// <summary>The mesh of <paramref name="grid"/>, quads in sweep order (x slices, then y, then z).</summary>
    public static VoxelMeshData Build(VoxelData grid, bool use32BitInt = true)
    {
        Int3 size = grid.Size;
        using var blocks = new NativeArray<TempBlock>(grid.Blocks.Length, Allocator.Persistent);
        // The face count is an upper bound for the quads, since merging only lowers it: two
        // touching cells of one colour have 10 faces but need 6 quads. QuadStore does not grow, so
        // its writes stay in range only because of this bound.
        long faces = Cull(grid, blocks.AsSpan());
        using var quads = new NativeArray<MeshQuad>((int)faces, Allocator.Persistent);
        using var quadIndex = new NativeArray<int>(1, Allocator.Persistent);
        var sink = new QuadStore { Quads = quads, QuadIndex = quadIndex };
        for (int d = 0; d < 3; d++)
        {
            var mask = new TempBlock[size[(d + 1) % 3] * size[(d + 2) % 3]];
            // Starting at -1 gives a grid n cells deep n + 1 planes, so both outer sides receive
            // their faces.
            for (int slice = -1; slice < size[d]; slice++)
            {
                Slice(blocks.AsReadOnlySpan(), size, d, slice, mask, ref sink);
            }
        }

        // Only the first n slots were filled, so the mesh arrays are sized by this count and not
        // by the face count.
        int n = quadIndex[0];
        var vertices = new Vector3[4 * n];
        var triangles = new int[6 * n];
        var colors = new Vector4[4 * n];
        var uvs = new Vector2[4 * n];
        for (int k = 0; k < n; k++)
        {
            WriteQuad(quads[k], k, vertices, triangles, colors, uvs);
        }

        return new VoxelMeshData(vertices, triangles, colors, uvs, use32BitInt);
    }

    /// <summary>
    /// Counts 6 faces per active cell and takes off 2 for each touching pair. Only the next
    /// neighbour on each axis is looked at, so a pair counts once: two touching cells give 12 - 2 =
    /// 10. Inactive cells are left unwritten, and Slice relies on them reading as active = 0.
    /// </summary>
    private static long Cull(VoxelData chunk, Span<TempBlock> cells)
    {
        Voxel[] v = chunk.Blocks;
        int sx = chunk.Size.X;
        int sy = chunk.Size.Y;
        int sz = chunk.Size.Z;
        int layer = sx * sy;
        long active = 0;
        long pairs = 0;
        for (int z = 0; z < sz; z++)
        {
            for (int y = 0; y < sy; y++)
            {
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
                    pairs += x + 1 < sx && v[i + 1].active ? 1 : 0;
                    pairs += y + 1 < sy && v[i + sx].active ? 1 : 0;
                    pairs += z + 1 < sz && v[i + layer].active ? 1 : 0;
                }
            }
        }

        return (6 * active) - (2 * pairs);
    }

    private static void Slice(ReadOnlySpan<TempBlock> blocks, Int3 size, int d, int slice, Span<TempBlock> mask, ref QuadStore sink)
    {
        int u = (d + 1) % 3;
        int v = (d + 2) % 3;
        int su = size[u];
        int sv = size[v];
        if (su == 0 || sv == 0)
        {
            return;
        }

        int strideU = Stride(size, u);
        int strideV = Stride(size, v);
        int strideD = Stride(size, d);
        bool hasBelow = slice >= 0;
        bool hasAbove = slice < size[d] - 1;
        int n = 0;
        // For slice -1 this is negative, but hasBelow then keeps blocks[a] from being read, and a
        // + strideD lands in layer 0.
        int rowBase = slice * strideD;
        for (int j = 0; j < sv; j++, rowBase += strideV)
        {
            int a = rowBase;
            for (int i = 0; i < su; i++, a += strideU, n++)
            {
                int belowActive = hasBelow ? blocks[a].active : 0;
                int aboveActive = hasAbove ? blocks[a + strideD].active : 0;
                // A face exists only where exactly one of the two cells is active. The sign tells
                // which one, -1 for the lower and 1 for the upper, and the colour comes from that
                // cell; a normal of 0 means no face.
                mask[n] = belowActive == aboveActive ? default
                    : belowActive == 1 ? new TempBlock(blocks[a].color, aboveActive, -1)
                    : new TempBlock(blocks[a + strideD].color, belowActive, 1);
            }
        }

        int plane = slice + 1;
        n = 0;
        for (int j = 0; j < sv; j++)
        {
            for (int i = 0; i < su;)
            {
                if (mask[n].normal == 0)
                {
                    i++;
                    n++;
                    continue;
                }

                TempBlock seed = mask[n];
                int w = 1;
                // The patch widens along u first, then takes further rows along v only while all w
                // cells of a row match the seed, which keeps it a rectangle.
                while (i + w < su && mask[n + w].Equals(seed))
                {
                    w++;
                }

                int h = 1;
                while (j + h < sv && RowMatches(mask.Slice(n + (h * su), w), seed))
                {
                    h++;
                }

                Vector3 bottomLeft = Corner(u, i, v, j, d, plane);
                Vector3 du = Axis(u, w);
                Vector3 dv = Axis(v, h);
                sink.Add(new MeshQuad(bottomLeft, bottomLeft + du, bottomLeft + du + dv, bottomLeft + dv, seed));
                // Cleared cells have normal 0, so later rows step over them; without this the same
                // faces would be emitted again.
                for (int l = 0; l < h; l++)
                {
                    mask.Slice(n + (l * su), w).Clear();
                }

                i += w;
                n += w;
            }
        }
    }

    /// <summary>
    /// The axes u, v and d are always three different ones, so each component gets set. Cells are
    /// centred on whole coordinates, hence the 0.5: the plane after slice 0 is 1, which lands at
    /// 0.5, the far side of cell 0.
    /// </summary>
    private static Vector3 Corner(int u, int i, int v, int j, int d, int plane)
    {
        Span<float> p = stackalloc float[3];
        p[u] = i;
        p[v] = j;
        p[d] = plane;
        return new Vector3(p[0] - 0.5f, p[1] - 0.5f, p[2] - 0.5f);
    }

    private static bool RowMatches(ReadOnlySpan<TempBlock> row, in TempBlock seed)
    {
        foreach (ref readonly TempBlock cell in row)
        {
            if (!cell.Equals(seed))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Index distance between neighbours along an axis: for size (4, 3, 2) it is 1, 4 and 12.
    /// </summary>
    private static int Stride(Int3 size, int axis) => axis switch
    {
        0 => 1,
        1 => size.X,
        _ => size.X * size.Y,
    };

    private static Vector3 Axis(int axis, float length) => axis switch
    {
        0 => new Vector3(length, 0f, 0f),
        1 => new Vector3(0f, length, 0f),
        _ => new Vector3(0f, 0f, length),
    };

    private static void WriteQuad(in MeshQuad quad, int k, Span<Vector3> vertices, Span<int> triangles, Span<Vector4> colors, Span<Vector2> uvs)
    {
        int b = 4 * k;
        int m = quad.mask.normal;
        // The normal's sign flips the winding. Relative to b, m = 1 gives 0, 1, 3 and 3, 2, 0,
        // while m = -1 gives 0, 3, 1 and 3, 0, 2; both split the quad along the diagonal from 0 to
        // 3.
        Span<int> t = triangles.Slice(6 * k, 6);
        t[0] = b;
        t[1] = b - m + 2;
        t[2] = b + m + 2;
        t[3] = b + 3;
        t[4] = b + m + 1;
        t[5] = b - m + 1;
        vertices[b] = quad.bottomLeft;
        vertices[b + 1] = quad.bottomRight;
        vertices[b + 2] = quad.topLeft;
        vertices[b + 3] = quad.topRight;
        for (int c = 0; c < 4; c++)
        {
            colors[b + c] = quad.mask.color;
        }

        uvs[b] = new Vector2(0f, 0f);
        uvs[b + 1] = new Vector2(0f, 1f);
        uvs[b + 2] = new Vector2(1f, 0f);
        uvs[b + 3] = new Vector2(1f, 1f);
    }

    private struct QuadStore
    {
        public NativeArray<MeshQuad> Quads;
        public NativeArray<int> QuadIndex;

        public readonly void Add(in MeshQuad quad)
        {
            // Increment returns the new count, so the first quad takes slot 0. On a single thread
            // the slots follow the sweep order.
            int slot = Interlocked.Increment(ref QuadIndex[0]) - 1;
            Quads[slot] = quad;
        }
    }
}
