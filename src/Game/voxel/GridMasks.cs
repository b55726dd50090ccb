using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Shardwright;

/// <summary>
/// A voxel grid as the greedy sweep reads it: per axis, rows of 64-bit occupancy masks along that axis; one
/// palette index per cell; the palette. A mesh build reads a grid into one of these; a voxel object's live grid
/// keeps one beside its cells (see <see cref="VoxelGrid.Keep"/>), which every cell write then follows, so a
/// rebuild copies the rows instead of reading every cell again.
/// </summary>
internal sealed class GridMasks
{
    /// <summary>
    /// Per axis a, rows of cells along a, one bit per cell: row c·S[r] + r holds the cells at c on axis (a + 2) mod 3
    /// and r on axis (a + 1) mod 3, so the rows of one slice plane of the sweep along (a + 2) mod 3 lie together.
    /// </summary>
    public readonly ulong[][] Rows = [[], [], []];

    /// <summary>The 64-bit words of one row along each axis.</summary>
    public readonly int[] Words = new int[3];

    /// <summary>Per cell (grid order), the palette index of its colour; only read for active cells.</summary>
    public int[] ColorIndex = [];

    /// <summary>The distinct colours of the grid's active cells (entries are never changed once written).</summary>
    public Vector4[] Palette = new Vector4[16];

    private int[] paletteTable = new int[64];

    // Whether a build holds ColorIndex: a colour write then works on a copy, so that build's view stays as it was.
    private bool shared;

    // Whether some active cell has a colour with a NaN channel.
    private bool hasNaN;

    /// <summary>The grid's extent.</summary>
    public Int3 Size { get; private set; }

    /// <summary>The number of colours in <see cref="Palette"/>.</summary>
    public int PaletteCount { get; private set; }

    /// <summary>True when no face can differ in colour from another (one colour, or none), so merges need no colour test.</summary>
    public bool OneColor => PaletteCount <= 1 && !hasNaN;

    /// <summary>The buffers held, in bytes.</summary>
    public long RetainedBytes =>
        (8L * (Rows[0].Length + Rows[1].Length + Rows[2].Length)) + (4L * ColorIndex.Length) + (16L * Palette.Length);

    /// <summary>Reads <paramref name="grid"/> (already checked against its extent): the occupancy rows, the palette and each cell's index in it.</summary>
    public void Read(VoxelData grid)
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

        hasNaN = anyNaN;
        if (anyNaN)
        {
            SplitNaNColors(grid.Blocks);
        }

        shared = false;
    }

    /// <summary>
    /// Copies the occupancy rows of <paramref name="kept"/> into this one's buffers, for a build that must not see
    /// later writes. Its colour indices and palette are used as they are: from now on a colour write to
    /// <paramref name="kept"/> works on a copy.
    /// </summary>
    public void CopyRows(GridMasks kept)
    {
        Size = kept.Size;
        for (int a = 0; a < 3; a++)
        {
            Words[a] = kept.Words[a];
            ulong[] from = kept.Rows[a];
            Rows[a] = Fit(Rows[a], from.Length, clear: false);
            from.CopyTo(Rows[a], 0);
        }

        kept.shared = true;
    }

    /// <summary>
    /// Follows one cell write: the cell's bit in the three row sets when its flag changes, and its palette index
    /// when it becomes active or changes colour.
    /// </summary>
    public void Write(int index, Voxel before, Voxel after)
    {
        int sx = Size.X;
        int sy = Size.Y;
        int sz = Size.Z;
        int x = index % sx;
        int y = (index / sx) % sy;
        int z = index / (sx * sy);
        if (before.active != after.active)
        {
            Rows[0][(((z * sy) + y) * Words[0]) + (x >> 6)] ^= 1UL << (x & 63);
            Rows[1][(((x * sz) + z) * Words[1]) + (y >> 6)] ^= 1UL << (y & 63);
            Rows[2][(((y * sx) + x) * Words[2]) + (z >> 6)] ^= 1UL << (z & 63);
        }

        if (!after.active || (before.active && SameBits(before.color, after.color)))
        {
            return;
        }

        int color;
        if (HasNaN(after.color))
        {
            hasNaN = true;
            color = Append(after.color);
        }
        else
        {
            color = IndexOf(after.color);
        }

        if (ColorIndex[index] == color)
        {
            return;
        }

        if (shared)
        {
            ColorIndex = (int[])ColorIndex.Clone();
            shared = false;
        }

        ColorIndex[index] = color;
    }

    /// <summary>Whether <paramref name="other"/> holds the same rows and, for every active cell, the same colour.</summary>
    public bool SameAs(GridMasks other)
    {
        if (Size != other.Size)
        {
            return false;
        }

        for (int a = 0; a < 3; a++)
        {
            int n = Size.Volume == 0 ? 0 : RowWords(a);
            if (!Rows[a].AsSpan(0, n).SequenceEqual(other.Rows[a].AsSpan(0, n)))
            {
                return false;
            }
        }

        ulong[] rowsX = Rows[0];
        for (int i = 0; i < Size.Volume; i++)
        {
            int x = i % Size.X;
            bool active = ((rowsX[((i / Size.X) * Words[0]) + (x >> 6)] >> (x & 63)) & 1) != 0;
            if (active && !SameBits(Palette[ColorIndex[i]], other.Palette[other.ColorIndex[i]]))
            {
                return false;
            }
        }

        return true;
    }

    // The words of all rows along axis a.
    private int RowWords(int a) => Size[(a + 1) % 3] * Size[(a + 2) % 3] * Words[a];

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

    internal static T[] Fit<T>(T[] buffer, long length, bool clear)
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
        int index = Append(c);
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
                ColorIndex[i] = Append(c);
            }
        }
    }

    // A new palette entry. A grown palette is a new array, so a build that holds the old one keeps its entries.
    private int Append(Vector4 c)
    {
        if (PaletteCount == Palette.Length)
        {
            Vector4[] grown = new Vector4[Palette.Length * 2];
            Palette.AsSpan(0, PaletteCount).CopyTo(grown);
            Palette = grown;
        }

        Palette[PaletteCount] = c;
        return PaletteCount++;
    }
}
