/*
 * Decodes a PNG into one flat byte array, which the indexer and the colour count then read. Load
 * walks the file's chunks, takes size and format from IHDR, joins the IDAT data, inflates it and
 * undoes the row filters. Instances come only from Load, so the array always matches Width, Height
 * and the channel count.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Window.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the renderer writes) into pixels, for checks on screenshots.</summary>
public sealed class PngImage
{
    private readonly byte[] pixels;
    private readonly int channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y), y down from the top, as (r, g, b).</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows lie end to end without padding. With width 1280 and 4 channels, pixel (2, 1)
            // starts at byte 5128; its alpha byte is not returned.
            int o = ((y * Width) + x) * channels;
            return (pixels[o], pixels[o + 1], pixels[o + 2]);
        }
    }

    /// <summary>
    /// How many distinct colours a grid of every step-th pixel holds: a screenshot of one flat colour (a scene
    /// that drew nothing) has very few.
    /// </summary>
    public int SampledColours(int step = 8)
    {
        // A 1280 by 720 picture at step 8 gives 160 * 90 = 14400 samples at most. The step must be
        // above zero, or the loops would not advance.
        var seen = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                seen.Add(this[x, y]);
            }
        }

        return seen.Count;
    }

    public static PngImage Load(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        // Starts behind the 8-byte PNG signature.
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= d.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(d, pos + 4, 4);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos + 8));
                height = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos + 12));
                // Bit depth and colour type follow the two 4-byte sizes; type 2 is RGB, type 6
                // RGBA.
                if (d[pos + 16] != 8 || (d[pos + 17] != 2 && d[pos + 17] != 6))
                {
                    throw new InvalidDataException("Only 8-bit RGB and RGBA images are read here.");
                }

                channels = d[pos + 17] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The chunks form a single zlib stream that may be cut anywhere, so they are
                // joined before inflating.
                idat.Write(d, pos + 8, len);
            }

            // Length, type and checksum take 4 bytes each: an IHDR of 13 bytes moves pos from 8 to
            // 33.
            pos += 12 + len;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] r = raw.ToArray();
        int stride = width * channels;
        byte[] px = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes.
            byte filter = r[y * (stride + 1)];
            int src = (y * (stride + 1)) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and upper-left neighbours come from bytes already decoded, so the
                // order of both loops matters. Outside the picture they count as 0.
                int a = x >= channels ? px[dst + x - channels] : 0;
                int b = y > 0 ? px[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? px[dst - stride + x - channels] : 0;
                int v = r[src + x];
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 becomes 44.
                px[dst + x] = (byte)(filter switch
                {
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) / 2),
                    4 => v + Paeth(a, b, c),
                    _ => v,
                });
            }
        }

        return new PngImage(width, height, channels, px);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
