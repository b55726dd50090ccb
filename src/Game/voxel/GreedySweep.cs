using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Shardwright;

/// <summary>
/// The greedy sweep shared by every mesher job. For axis d with mask axes u = (d + 1) mod 3 and
/// v = (d + 2) mod 3, slice s compares the cells at d = s and d = s + 1 (cells outside the grid are
/// empty) and records a face wherever exactly one of them is solid; then it merges equal faces into
/// rectangles, scanning rows along v upward and cells along u upward, widest first, then tallest.
/// </summary>
internal static class GreedySweep
{
    /// <summary>Rents a mask for axis <paramref name="d"/> of a grid of <paramref name="size"/>; give it back with <see cref="ReturnMask"/>.</summary>
    public static TempBlock[] RentMask(Int3 size, int d) => ArrayPool<TempBlock>.Shared.Rent(MaskLength(size, d));

    /// <summary>Gives back a mask from <see cref="RentMask"/>.</summary>
    public static void ReturnMask(TempBlock[] mask) => ArrayPool<TempBlock>.Shared.Return(mask);

    /// <summary>The number of mask cells for axis <paramref name="d"/>: S[u]·S[v].</summary>
    public static int MaskLength(Int3 size, int d) => size[(d + 1) % 3] * size[(d + 2) % 3];

    /// <summary>All slices of axis <paramref name="d"/>, from −1 to S[d] − 1.</summary>
    public static void SweepAxis<TSink>(ReadOnlySpan<TempBlock> blocks, Int3 size, int d, Span<TempBlock> mask, ref TSink sink)
        where TSink : struct, IQuadSink
    {
        for (int slice = -1; slice < size[d]; slice++)
        {
            Slice(blocks, size, d, slice, mask, ref sink);
        }
    }

    /// <summary>
    /// One slice: the faces between the cells at d = <paramref name="slice"/> and d = slice + 1, which lie
    /// in the plane d = slice + 0.5.
    /// </summary>
    public static void Slice<TSink>(ReadOnlySpan<TempBlock> blocks, Int3 size, int d, int slice, Span<TempBlock> mask, ref TSink sink)
        where TSink : struct, IQuadSink
    {
        int u = (d + 1) % 3;
        int v = (d + 2) % 3;
        int su = size[u];
        int sv = size[v];
        int sd = size[d];
        if (su == 0 || sv == 0)
        {
            return;
        }

        int strideU = Stride(size, u);
        int strideV = Stride(size, v);
        int strideD = Stride(size, d);
        mask = mask[..(su * sv)];

        FillMask(blocks, mask, su, sv, strideU, strideV, strideD, slice, slice >= 0, slice < sd - 1);
        Merge(mask, su, sv, u, v, d, slice + 1, ref sink);
    }

    private static void FillMask(
        ReadOnlySpan<TempBlock> blocks, Span<TempBlock> mask, int su, int sv, int strideU, int strideV, int strideD, int slice, bool hasBelow, bool hasAbove)
    {
        int n = 0;
        int rowBase = slice * strideD;
        for (int j = 0; j < sv; j++, rowBase += strideV)
        {
            int a = rowBase;
            for (int i = 0; i < su; i++, a += strideU, n++)
            {
                int belowActive = hasBelow ? blocks[a].active : 0;
                int aboveActive = hasAbove ? blocks[a + strideD].active : 0;
                if (belowActive == aboveActive)
                {
                    mask[n] = default;
                }
                else if (belowActive == 1)
                {
                    mask[n] = new TempBlock(blocks[a].color, aboveActive, -1);
                }
                else
                {
                    mask[n] = new TempBlock(blocks[a + strideD].color, belowActive, 1);
                }
            }
        }
    }

    private static void Merge<TSink>(Span<TempBlock> mask, int su, int sv, int u, int v, int d, int plane, ref TSink sink)
        where TSink : struct, IQuadSink
    {
        int n = 0;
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
                sink.AddToMesh(bottomLeft, bottomLeft + du, bottomLeft + du + dv, bottomLeft + dv, seed);

                for (int l = 0; l < h; l++)
                {
                    mask.Slice(n + (l * su), w).Clear();
                }

                i += w;
                n += w;
            }
        }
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Stride(Int3 size, int axis) => axis switch
    {
        0 => 1,
        1 => size.X,
        _ => size.X * size.Y,
    };

    /// <summary>The corner of cell (i on u, j on v, plane on d) shifted by half a cell on every axis.</summary>
    private static Vector3 Corner(int u, int i, int v, int j, int d, int plane)
    {
        Span<float> p = stackalloc float[3];
        p[u] = i;
        p[v] = j;
        p[d] = plane;
        return new Vector3(p[0] - 0.5f, p[1] - 0.5f, p[2] - 0.5f);
    }

    private static Vector3 Axis(int axis, float length) => axis switch
    {
        0 => new Vector3(length, 0f, 0f),
        1 => new Vector3(0f, length, 0f),
        _ => new Vector3(0f, 0f, length),
    };
}
