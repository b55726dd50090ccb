using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shardwright;

/// <summary>
/// The greedy sweep shared by every mesher job, on the occupancy rows of a <see cref="MeshWork"/>. For axis d
/// with mask axes u = (d + 1) mod 3 and v = (d + 2) mod 3, slice s holds the faces between the cells at d = s and
/// d = s + 1 (cells outside the grid are empty): per row along u, the faces with the solid cell below are
/// below &amp; ~above and those with it above are above &amp; ~below, one 64-bit word per 64 cells. Rectangles
/// start at the first face left in row order (rows along v upward, cells along u upward), take the longest run
/// of faces of the same facing and colour, then every further row whose run under them is whole. Colours are
/// compared (as palette indices, by distance only where the indices differ) only where two faces could merge.
/// </summary>
internal static class GreedySweep
{
    [ThreadStatic]
    private static ulong[]? scratch;

    /// <summary>Every plane of every axis, in plane order.</summary>
    public static void All(MeshWork work)
    {
        for (int d = 0; d < 3; d++)
        {
            Axis(work, d);
        }
    }

    /// <summary>All slices of axis <paramref name="d"/>, from −1 to S[d] − 1.</summary>
    public static void Axis(MeshWork work, int d)
    {
        for (int slice = -1; slice < work.Size[d]; slice++)
        {
            Plane(work, d, slice);
        }
    }

    /// <summary>The plane with index <paramref name="plane"/>: x slices −1..X−1 first, then those of y, then z.</summary>
    public static void PlaneAt(MeshWork work, int plane)
    {
        Int3 s = work.Size;
        if (plane < s.X + 1)
        {
            Plane(work, 0, plane - 1);
        }
        else if (plane < s.X + s.Y + 2)
        {
            Plane(work, 1, plane - (s.X + 2));
        }
        else
        {
            Plane(work, 2, plane - (s.X + s.Y + 3));
        }
    }

    /// <summary>
    /// One slice: the faces between the cells at d = <paramref name="slice"/> and d = slice + 1, which lie in the
    /// plane d = slice + 0.5, merged into the plane's region of <see cref="MeshWork.Quads"/>.
    /// </summary>
    public static void Plane(MeshWork work, int d, int slice)
    {
        int p = work.FirstPlane(d) + slice + 1;
        int first = work.PlaneStart[p];
        long faces = (p + 1 < work.Planes ? work.PlaneStart[p + 1] : work.Faces) - first;
        if (faces == 0)
        {
            work.PlaneCount[p] = 0;
            return;
        }

        int u = (d + 1) % 3;
        int v = (d + 2) % 3;
        int sv = work.Size[v];
        int words = work.Words[u];
        int n = sv * words;
        ulong[] buffer = Scratch(2 * n);
        Span<ulong> below = buffer.AsSpan(0, n);
        Span<ulong> above = buffer.AsSpan(n, n);
        work.PlaneRows(d, slice, out ReadOnlySpan<ulong> lower, out ReadOnlySpan<ulong> upper);
        if (lower.IsEmpty)
        {
            // The first slice: every solid cell above has its face (a grid without cells along d has none).
            below.Clear();
            if (upper.IsEmpty)
            {
                above.Clear();
            }
            else
            {
                upper.CopyTo(above);
            }
        }
        else if (upper.IsEmpty)
        {
            lower.CopyTo(below);
            above.Clear();
        }
        else
        {
            for (int k = 0; k < n; k++)
            {
                ulong b = lower[k];
                ulong a = upper[k];
                below[k] = b & ~a;
                above[k] = a & ~b;
            }
        }

        var plane = new PlaneMerge
        {
            Work = work,
            Out = work.Quads.AsSpan(first, (int)faces),
            Axis = d,
            Slice = slice,
            Rows = sv,
            Words = words,
            StrideD = Stride(work.Size, d),
            StrideU = Stride(work.Size, u),
            StrideV = Stride(work.Size, v),
        };
        work.PlaneCount[p] = plane.Merge(buffer.AsSpan(0, 2 * n));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Stride(Int3 size, int axis) => axis switch
    {
        0 => 1,
        1 => size.X,
        _ => size.X * size.Y,
    };

    private static ulong[] Scratch(int length)
    {
        ulong[]? s = scratch;
        if (s is null || s.Length < length)
        {
            s = scratch = new ulong[Math.Max(length, 256)];
        }

        return s;
    }

    private ref struct PlaneMerge
    {
        public MeshWork Work;
        public Span<PackedQuad> Out;
        public int Axis;
        public int Slice;
        public int Rows;
        public int Words;
        public int StrideD;
        public int StrideU;
        public int StrideV;

        // The rows of faces with the solid cell below the plane (facing −1), then those with it above (+1); merged faces are cleared.
        public readonly int Merge(Span<ulong> rows) => Words == 1 ? MergeRows(rows) : MergeWideRows(rows[..(rows.Length / 2)], rows[(rows.Length / 2)..]);

        // Rows of one word each (at most 64 cells along u): a run is one shift and one trailing-zero count. Both
        // facings' rows lie in one buffer, so which one a face belongs to is an offset, not a branch.
        private readonly int MergeRows(Span<ulong> rows)
        {
            int count = 0;
            int n = Rows;
            bool oneColor = Work.OneColor;

            // Unchecked reads: the buffer holds the n rows of each facing and rows are only read below j + h < n
            // (plus n for the other facing). The quad writes are checked against the plane's region once each.
            ref ulong first = ref MemoryMarshal.GetReference(rows);
            ref PackedQuad output = ref MemoryMarshal.GetReference(Out);
            for (int j = 0; j < n; j++)
            {
                ref ulong lower = ref Unsafe.Add(ref first, j);
                ref ulong upper = ref Unsafe.Add(ref lower, n);
                ulong bits = lower | upper;
                while (bits != 0)
                {
                    int i = BitOperations.TrailingZeroCount(bits);
                    int up = (int)((~lower >> i) & 1);
                    ref ulong row = ref up == 0 ? ref lower : ref upper;
                    int w = BitOperations.TrailingZeroCount(~(row >> i));
                    int seedCell = ((Slice + up) * StrideD) + (i * StrideU) + (j * StrideV);
                    int seed = 0;
                    if (!oneColor)
                    {
                        seed = Work.ColorIndex[seedCell];
                        w = SameColorRun(seed, seedCell + StrideU, w - 1) + 1;
                    }

                    ulong run = (w == 64 ? ulong.MaxValue : (1UL << w) - 1) << i;
                    row &= ~run;
                    int h = 1;
                    while (j + h < n && (Unsafe.Add(ref row, h) & run) == run && (oneColor || SameColorRun(seed, seedCell + (h * StrideV), w) == w))
                    {
                        Unsafe.Add(ref row, h) &= ~run;
                        h++;
                    }

                    if (count >= Out.Length)
                    {
                        throw new InvalidOperationException("A slice found more quads than it has faces.");
                    }

                    Unsafe.Add(ref output, count++) = Quad(i, j, w, h, seed, (2 * up) - 1);
                    bits = lower | upper;
                }
            }

            return count;
        }

        // Rows of several words (more than 64 cells along u): runs and row tests may cross word boundaries.
        private readonly int MergeWideRows(Span<ulong> below, Span<ulong> above)
        {
            int count = 0;
            int words = Words;
            bool oneColor = Work.OneColor;
            int[] colors = Work.ColorIndex;
            for (int j = 0; j < Rows; j++)
            {
                int row = j * words;
                for (int wi = 0; wi < words; wi++)
                {
                    while (true)
                    {
                        ulong bits = below[row + wi] | above[row + wi];
                        if (bits == 0)
                        {
                            break;
                        }

                        int bit = BitOperations.TrailingZeroCount(bits);
                        int i = (wi << 6) + bit;
                        bool isBelow = ((below[row + wi] >> bit) & 1) != 0;
                        Span<ulong> faces = isBelow ? below : above;
                        int seedCell = ((isBelow ? Slice : Slice + 1) * StrideD) + (i * StrideU) + (j * StrideV);
                        int seed = oneColor ? 0 : colors[seedCell];
                        int w = RunLength(faces, row, words, i);
                        if (!oneColor)
                        {
                            w = SameColorRun(seed, seedCell + StrideU, w - 1) + 1;
                        }

                        int h = 1;
                        while (j + h < Rows && AllSet(faces, (j + h) * words, i, w)
                            && (oneColor || SameColorRun(seed, seedCell + (h * StrideV), w) == w))
                        {
                            h++;
                        }

                        for (int r = 0; r < h; r++)
                        {
                            Clear(faces, (j + r) * words, i, w);
                        }

                        Out[count++] = Quad(i, j, w, h, seed, isBelow ? -1 : 1);
                    }
                }
            }

            return count;
        }

        private readonly PackedQuad Quad(int i, int j, int w, int h, int seed, int normal) => new()
        {
            I = i,
            J = j,
            W = w,
            H = h,
            Plane = Slice + 1,
            Color = seed,
            Axis = (short)Axis,
            Normal = (short)normal,
        };

        // How many of the `length` cells from `cell` on (along u) may merge with the seed colour, counted until the first that may not.
        private readonly int SameColorRun(int seed, int cell, int length)
        {
            int[] colors = Work.ColorIndex;
            Vector4[] palette = Work.Palette;
            for (int k = 0; k < length; k++, cell += StrideU)
            {
                int c = colors[cell];
                if (c != seed && !Close(palette[c], palette[seed]))
                {
                    return k;
                }
            }

            return length;
        }

        // The merge test of the mask cells: squared colour distance below 1e-5 squared (single precision).
        private static bool Close(Vector4 cell, Vector4 seed)
        {
            Vector4 d = cell - seed;
            return (d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z) + (d.W * d.W) < TempBlock.ColorEpsilonSquared;
        }

        // Consecutive set bits from bit i of the row, which may run on into the following words.
        private static int RunLength(ReadOnlySpan<ulong> rows, int row, int words, int i)
        {
            int wi = i >> 6;
            int b = i & 63;
            int run = BitOperations.TrailingZeroCount(~(rows[row + wi] >> b));
            if (run < 64 - b)
            {
                return run;
            }

            run = 64 - b;
            for (wi++; wi < words; wi++)
            {
                int t = BitOperations.TrailingZeroCount(~rows[row + wi]);
                run += t;
                if (t < 64)
                {
                    break;
                }
            }

            return run;
        }

        private static bool AllSet(ReadOnlySpan<ulong> rows, int row, int i, int w)
        {
            int end = i + w;
            while (i < end)
            {
                ulong m = Span(i, end, out int take);
                if ((rows[row + (i >> 6)] & m) != m)
                {
                    return false;
                }

                i += take;
            }

            return true;
        }

        private static void Clear(Span<ulong> rows, int row, int i, int w)
        {
            int end = i + w;
            while (i < end)
            {
                rows[row + (i >> 6)] &= ~Span(i, end, out int take);
                i += take;
            }
        }

        // The bits from i to end (exclusive) that lie in i's word, and how many they are.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static ulong Span(int i, int end, out int take)
        {
            int b = i & 63;
            take = Math.Min(64 - b, end - i);
            ulong ones = take == 64 ? ulong.MaxValue : (1UL << take) - 1;
            return ones << b;
        }
    }
}
