using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Shardwright;

/// <summary>
/// Everything one mesh build needs between the grid and the finished arrays: the grid's occupancy as rows of
/// 64-bit masks along each axis, one palette index per cell, the palette, and the packed quads each slice
/// plane found, with a region of its own per plane so that executions running at once never share a slot.
/// Instances are pooled and their buffers only grow, so a steady stream of builds allocates nothing.
/// </summary>
internal sealed class MeshWork
{
    /// <summary>Buffers larger than this many bytes are dropped instead of pooled, so one huge grid does not pin its memory.</summary>
    private const long MaxPooledBytes = 64L << 20;

    private const int PoolSize = 16;

    private static readonly Stack<MeshWork> Pool = new();

    /// <summary>
    /// Per axis a, rows of cells along a, one bit per cell: row c·S[r] + r holds the cells at c on axis (a + 2) mod 3
    /// and r on axis (a + 1) mod 3, so the rows of one slice plane of the sweep along (a + 2) mod 3 lie together.
    /// </summary>
    public readonly ulong[][] Rows = [[], [], []];

    /// <summary>The 64-bit words of one row along each axis.</summary>
    public readonly int[] Words = new int[3];

    /// <summary>Per cell (grid order), the palette index of its colour; only read for active cells.</summary>
    public int[] ColorIndex = [];

    /// <summary>The distinct colours of the grid's active cells.</summary>
    public Vector4[] Palette = new Vector4[16];

    /// <summary>Per plane (x slices −1..X−1, then y, then z), the first quad slot of its region.</summary>
    public int[] PlaneStart = [];

    /// <summary>Per plane, the quads it found.</summary>
    public int[] PlaneCount = [];

    /// <summary>The quads, each plane's in its region.</summary>
    public PackedQuad[] Quads = [];

    private int[] paletteTable = new int[64];

    /// <summary>The grid's extent.</summary>
    public Int3 Size { get; private set; }

    /// <summary>The number of colours in <see cref="Palette"/>.</summary>
    public int PaletteCount { get; private set; }

    /// <summary>True when no face can differ in colour from another (one colour, or none), so merges need no colour test.</summary>
    public bool OneColor { get; private set; }

    /// <summary>Faces between a solid cell and an empty one (or the outside): no build has more quads.</summary>
    public long Faces { get; private set; }

    /// <summary>The number of slice planes: X + Y + Z + 3.</summary>
    public int Planes => Size.X + Size.Y + Size.Z + 3;

    /// <summary>A work state, from the pool when one is free.</summary>
    public static MeshWork Rent()
    {
        lock (Pool)
        {
            if (Pool.TryPop(out MeshWork? work))
            {
                return work;
            }
        }

        return new MeshWork();
    }

    /// <summary>Gives a work state back for the next build; no job may use it any more.</summary>
    public static void Return(MeshWork work)
    {
        if (work.RetainedBytes() > MaxPooledBytes)
        {
            return;
        }

        lock (Pool)
        {
            if (Pool.Count < PoolSize)
            {
                Pool.Push(work);
            }
        }
    }

    /// <summary>The first plane index of axis <paramref name="d"/>.</summary>
    public int FirstPlane(int d) => d switch
    {
        0 => 0,
        1 => Size.X + 1,
        _ => Size.X + Size.Y + 2,
    };

    /// <summary>
    /// Reads <paramref name="grid"/> (already checked against its extent): the occupancy rows, the palette and
    /// each cell's index in it, then the faces of every plane, which size the plane's quad region.
    /// </summary>
    public void Load(VoxelData grid)
    {
        Int3 s = grid.Size;
        Size = s;
        int sx = s.X;
        int sy = s.Y;
        int sz = s.Z;
        int wx = Words[0] = (sx + 63) >> 6;
        int wy = Words[1] = (sy + 63) >> 6;
        int wz = Words[2] = (sz + 63) >> 6;
        ulong[] rx = Rows[0] = Fit(Rows[0], (long)sz * sy * wx, clear: true);
        ulong[] ry = Rows[1] = Fit(Rows[1], (long)sx * sz * wy, clear: true);
        ulong[] rz = Rows[2] = Fit(Rows[2], (long)sy * sx * wz, clear: true);
        int[] colorIndex = ColorIndex = Fit(ColorIndex, grid.Blocks.Length, clear: false);
        ResetPalette();

        // The rows along y and z come from turning the rows along x, 64 by 64 cells at a time, which is far cheaper
        // than setting their bits cell by cell at large strides, unless the blocks would be mostly empty (a small grid).
        bool scatterY = !WorthTurning(sx, sy);
        bool scatterZ = !WorthTurning(sx, sz);

        // Cells take the index of the last colour seen, so only a change of colour costs a palette look-up; the
        // first active cell sets the colour to compare with.
        Voxel[] cells = grid.Blocks;
        int first = Array.FindIndex(cells, static c => c.active);
        bool anyNaN = false;
        if (first >= 0)
        {
            Vector4 c = cells[first].color;
            int lastIndex = IndexOf(c);
            anyNaN = HasNaN(c);
            ulong lastLo = Unsafe.As<Vector4, ulong>(ref c);
            ulong lastHi = Unsafe.Add(ref Unsafe.As<Vector4, ulong>(ref c), 1);

            // The loop runs on references without bounds checks: every buffer was sized above from the extent that
            // the front end checked against the cell array.
            ref Voxel cell = ref MemoryMarshal.GetArrayDataReference(cells);
            ref int index = ref MemoryMarshal.GetArrayDataReference(colorIndex);
            ref ulong rowsY = ref MemoryMarshal.GetArrayDataReference(ry);
            ref ulong rowsZ = ref MemoryMarshal.GetArrayDataReference(rz);
            int strideY = sz * wy;
            for (int z = 0; z < sz; z++)
            {
                int zShift = z & 63;
                for (int y = 0; y < sy; y++)
                {
                    int rowX = ((z * sy) + y) * wx;
                    int yShift = y & 63;
                    ref ulong columnY = ref Unsafe.Add(ref rowsY, (z * wy) + (y >> 6));
                    ref ulong columnZ = ref Unsafe.Add(ref rowsZ, (y * sx * wz) + (z >> 6));
                    for (int x0 = 0; x0 < sx; x0 += 64)
                    {
                        // The row along x gathers in a register: the same word written every cell would wait on itself.
                        ulong along = 0;
                        int end = Math.Min(sx, x0 + 64);
                        for (int x = x0; x < end; x++)
                        {
                            // No branch on the flag: grids with scattered holes would mispredict it every other cell.
                            ulong on = Unsafe.As<bool, byte>(ref cell.active);
                            along |= on << (x & 63);
                            if (scatterY)
                            {
                                Unsafe.Add(ref columnY, x * strideY) |= on << yShift;
                            }

                            if (scatterZ)
                            {
                                Unsafe.Add(ref columnZ, x * wz) |= on << zShift;
                            }

                            ref ulong bits = ref Unsafe.As<Vector4, ulong>(ref cell.color);
                            if ((on != 0) & ((bits != lastLo) | (Unsafe.Add(ref bits, 1) != lastHi)))
                            {
                                lastLo = bits;
                                lastHi = Unsafe.Add(ref bits, 1);
                                lastIndex = IndexOf(cell.color);
                                anyNaN |= HasNaN(cell.color);
                            }

                            index = lastIndex;
                            cell = ref Unsafe.Add(ref cell, 1);
                            index = ref Unsafe.Add(ref index, 1);
                        }

                        rx[rowX + (x0 >> 6)] = along;
                    }
                }
            }
        }

        if (!scatterY)
        {
            TurnRows(rx, ry, sx, sy, sz, wx, wy, alongY: true);
        }

        if (!scatterZ)
        {
            TurnRows(rx, rz, sx, sy, sz, wx, wz, alongY: false);
        }

        OneColor = PaletteCount <= 1 && !anyNaN;
        if (anyNaN)
        {
            SplitNaNColors(grid.Blocks);
        }

        CountFaces();
    }

    /// <summary>The rows of plane <paramref name="slice"/> of axis <paramref name="d"/>: the one below (or null outside the grid) and above.</summary>
    public void PlaneRows(int d, int slice, out ReadOnlySpan<ulong> below, out ReadOnlySpan<ulong> above)
    {
        int u = (d + 1) % 3;
        int sv = Size[(d + 2) % 3];
        int sd = Size[d];
        int w = Words[u];
        ulong[] rows = Rows[u];
        below = slice >= 0 ? rows.AsSpan(slice * sv * w, sv * w) : default;
        above = slice + 1 < sd ? rows.AsSpan((slice + 1) * sv * w, sv * w) : default;
    }

    // From the rows along x to the rows along y (for each z, the y-by-x block turned) or along z (for each y, the
    // z-by-x block turned), in blocks of 64 by 64 cells.
    private static void TurnRows(ulong[] rx, ulong[] target, int sx, int sy, int sz, int wx, int wt, bool alongY)
    {
        Span<ulong> block = stackalloc ulong[64];
        int outer = alongY ? sz : sy;
        int across = alongY ? sy : sz;
        for (int o = 0; o < outer; o++)
        {
            for (int xw = 0; xw < wx; xw++)
            {
                for (int tw = 0; tw < wt; tw++)
                {
                    int count = Math.Min(64, across - (tw << 6));
                    for (int r = 0; r < 64; r++)
                    {
                        int t = (tw << 6) + r;
                        block[r] = r >= count ? 0 : rx[((alongY ? (o * sy) + t : (t * sy) + o) * wx) + xw];
                    }

                    Transpose(block);
                    int xs = Math.Min(64, sx - (xw << 6));
                    for (int c = 0; c < xs; c++)
                    {
                        int x = (xw << 6) + c;
                        target[((alongY ? (x * sz) + o : (o * sx) + x) * wt) + tw] = block[c];
                    }
                }
            }
        }
    }

    // Turning a block costs about as much as setting a few hundred bits one by one.
    private static bool WorthTurning(int along, int across) => Math.Min(along, 64) * Math.Min(across, 64) >= 512;

    // Bit c of word r trades places with bit r of word c: the two off-diagonal halves swap, then each quarter in turn.
    private static void Transpose(Span<ulong> block)
    {
        ref ulong a = ref MemoryMarshal.GetReference(block);
        ulong m = 0x0000_0000_FFFF_FFFFUL;
        for (int j = 32; j != 0; j >>= 1, m ^= m << j)
        {
            for (int k = 0; k < 64; k = ((k | j) + 1) & ~j)
            {
                ref ulong low = ref Unsafe.Add(ref a, k);
                ref ulong high = ref Unsafe.Add(ref a, k | j);
                ulong t = ((low >> j) ^ high) & m;
                low ^= t << j;
                high ^= t;
            }
        }
    }

    private static bool HasNaN(Vector4 c) => float.IsNaN(c.X) || float.IsNaN(c.Y) || float.IsNaN(c.Z) || float.IsNaN(c.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameBits(Vector4 a, Vector4 b) =>
        Unsafe.BitCast<Vector4, Vector128<uint>>(a) == Unsafe.BitCast<Vector4, Vector128<uint>>(b);

    private static T[] Fit<T>(T[] buffer, long length, bool clear)
    {
        if (length > Array.MaxLength)
        {
            throw new ArgumentException("The voxel grid needs a buffer of " + length + " entries, more than one array holds.");
        }

        if (buffer.Length < length)
        {
            return new T[Math.Max(length, Math.Min(Array.MaxLength, buffer.Length * 2L))];
        }

        if (clear)
        {
            buffer.AsSpan(0, (int)length).Clear();
        }

        return buffer;
    }

    private long RetainedBytes() =>
        (8L * (Rows[0].Length + Rows[1].Length + Rows[2].Length)) + (4L * ColorIndex.Length) + (16L * Palette.Length)
        + (Unsafe.SizeOf<PackedQuad>() * (long)Quads.Length);

    private void ResetPalette()
    {
        PaletteCount = 0;
        paletteTable.AsSpan().Fill(-1);
    }

    // Open addressing on the colour's bits: equal bits give the same entry; near colours are told apart here and
    // compared by distance where two faces meet.
    private int IndexOf(Vector4 c)
    {
        Vector128<uint> bits = Unsafe.BitCast<Vector4, Vector128<uint>>(c);
        int mask = paletteTable.Length - 1;
        uint hash = (bits.GetElement(0) * 0x9E3779B1u) ^ (bits.GetElement(1) * 0x85EBCA77u) ^ (bits.GetElement(2) * 0xC2B2AE3Du) ^ (bits.GetElement(3) * 0x27D4EB2Fu);
        int slot = (int)(hash >> 7) & mask;
        while (true)
        {
            int entry = paletteTable[slot];
            if (entry < 0)
            {
                return Add(c, slot);
            }

            if (SameBits(Palette[entry], c))
            {
                return entry;
            }

            slot = (slot + 1) & mask;
        }
    }

    private int Add(Vector4 c, int slot)
    {
        int index = PaletteCount++;
        if (index == Palette.Length)
        {
            Array.Resize(ref Palette, Palette.Length * 2);
        }

        Palette[index] = c;
        paletteTable[slot] = index;
        if (PaletteCount * 2 > paletteTable.Length)
        {
            Rehash();
        }

        return index;
    }

    private void Rehash()
    {
        paletteTable = new int[paletteTable.Length * 2];
        paletteTable.AsSpan().Fill(-1);
        int mask = paletteTable.Length - 1;
        for (int e = 0; e < PaletteCount; e++)
        {
            Vector128<uint> bits = Unsafe.BitCast<Vector4, Vector128<uint>>(Palette[e]);
            uint hash = (bits.GetElement(0) * 0x9E3779B1u) ^ (bits.GetElement(1) * 0x85EBCA77u) ^ (bits.GetElement(2) * 0xC2B2AE3Du) ^ (bits.GetElement(3) * 0x27D4EB2Fu);
            int slot = (int)(hash >> 7) & mask;
            while (paletteTable[slot] >= 0)
            {
                slot = (slot + 1) & mask;
            }

            paletteTable[slot] = e;
        }
    }

    // A colour with a NaN channel equals nothing, itself included, so each such cell gets an entry of its own.
    private void SplitNaNColors(Voxel[] cells)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            Vector4 c = cells[i].color;
            if (cells[i].active && HasNaN(c))
            {
                if (PaletteCount == Palette.Length)
                {
                    Array.Resize(ref Palette, Palette.Length * 2);
                }

                Palette[PaletteCount] = c;
                ColorIndex[i] = PaletteCount++;
            }
        }
    }

    private void CountFaces()
    {
        int planes = Planes;
        int[] start = PlaneStart = Fit(PlaneStart, planes, clear: false);
        PlaneCount = Fit(PlaneCount, planes, clear: false);
        long faces = 0;
        int p = 0;
        for (int d = 0; d < 3; d++)
        {
            for (int slice = -1; slice < Size[d]; slice++, p++)
            {
                PlaneRows(d, slice, out ReadOnlySpan<ulong> below, out ReadOnlySpan<ulong> above);
                int n = below.Length | above.Length;
                long count = 0;
                for (int k = 0; k < n; k++)
                {
                    ulong b = below.IsEmpty ? 0 : below[k];
                    ulong a = above.IsEmpty ? 0 : above[k];
                    count += BitOperations.PopCount(a ^ b);
                }

                start[p] = (int)Math.Min(faces, int.MaxValue);
                faces += count;
            }
        }

        Faces = faces;
        if (faces > Array.MaxLength)
        {
            throw new ArgumentException("The voxel grid of size " + Size + " has " + faces + " faces, more than one buffer holds.");
        }

        Quads = Fit(Quads, faces, clear: false);
    }
}

/// <summary>
/// One merged rectangle as the sweep finds it: on axis <see cref="Axis"/> in the plane at <see cref="Plane"/> − 0.5,
/// from cell (<see cref="I"/>, <see cref="J"/>) of the plane's mask <see cref="W"/> cells along the mask's first axis
/// and <see cref="H"/> along its second, facing <see cref="Normal"/>, in palette colour <see cref="Color"/>.
/// </summary>
internal struct PackedQuad
{
    public int I;
    public int J;
    public int W;
    public int H;
    public int Plane;
    public int Color;
    public short Axis;
    public short Normal;
}
