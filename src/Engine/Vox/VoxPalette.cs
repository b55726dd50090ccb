using System.Numerics;

namespace Engine.Vox;

/// <summary>
/// Palette helpers: the format's default palette, the mapping from colour index to palette entry and
/// the packing of one entry (<c>r | g &lt;&lt; 8 | b &lt;&lt; 16 | a &lt;&lt; 24</c>, the byte order of the file).
/// </summary>
public static class VoxPalette
{
    /// <summary>Entries in a palette.</summary>
    public const int Size = 256;

    private static readonly uint[] DefaultEntries = BuildDefault();

    /// <summary>
    /// A fresh copy of the default palette in palette-chunk order (entry k colours index k + 1), used when a
    /// file carries no palette chunk.
    /// </summary>
    public static uint[] CreateDefault() => (uint[])DefaultEntries.Clone();

    /// <summary>The palette entry a colour index shows: index i is entry i − 1, and the stray index 0 wraps to entry 255.</summary>
    public static int EntryOf(byte colorIndex) => (colorIndex + Size - 1) % Size;

    /// <summary>Packs 8-bit channels into one entry.</summary>
    public static uint Pack(byte r, byte g, byte b, byte a) => r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);

    /// <summary>An entry as a colour whose channels are the 8-bit values 0..255 in floats.</summary>
    public static Vector4 ToColor(uint entry) => new(entry & 0xFF, (entry >> 8) & 0xFF, (entry >> 16) & 0xFF, entry >> 24);

    /// <summary>
    /// The default palette, built the way its table is laid out: colour index 0 is transparent black, indices
    /// 1–215 walk the 6×6×6 cube of channel levels FF, CC, 99, 66, 33, 00 (red slowest, blue fastest, black
    /// left out), and indices 216–255 are ramps of ten levels EE, DD, BB, AA, 88, 77, 55, 44, 22, 11 in red,
    /// green, blue and grey. All entries but index 0 are opaque.
    /// </summary>
    private static uint[] BuildDefault()
    {
        ReadOnlySpan<byte> cube = [0xFF, 0xCC, 0x99, 0x66, 0x33, 0x00];
        ReadOnlySpan<byte> ramp = [0xEE, 0xDD, 0xBB, 0xAA, 0x88, 0x77, 0x55, 0x44, 0x22, 0x11];

        // byIndex[i] is the colour of colour index i.
        var byIndex = new uint[Size];
        int next = 1;
        foreach (byte r in cube)
        {
            foreach (byte g in cube)
            {
                foreach (byte b in cube)
                {
                    if (r == 0 && g == 0 && b == 0)
                    {
                        continue;
                    }

                    byIndex[next++] = Pack(r, g, b, 0xFF);
                }
            }
        }

        foreach (byte v in ramp)
        {
            byIndex[next++] = Pack(v, 0, 0, 0xFF);
        }

        foreach (byte v in ramp)
        {
            byIndex[next++] = Pack(0, v, 0, 0xFF);
        }

        foreach (byte v in ramp)
        {
            byIndex[next++] = Pack(0, 0, v, 0xFF);
        }

        foreach (byte v in ramp)
        {
            byIndex[next++] = Pack(v, v, v, 0xFF);
        }

        var entries = new uint[Size];
        for (int i = 0; i < Size; i++)
        {
            entries[EntryOf((byte)i)] = byIndex[i];
        }

        return entries;
    }
}
