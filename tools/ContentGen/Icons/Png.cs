/*
 * Turns straight-alpha RGBA bytes into a PNG and back. Encode passes the pixels through Filter and
 * Compress, and Chunk frames each part; Decode checks the header, joins the IDAT data, inflates it
 * and has Unfilter rebuild the pixels. Both directions rely on the same row layout, one
 * filter-type byte followed by width × 4 sample bytes, so Filter and Unfilter must change
 * together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ContentGen.Icons;

/// <summary>
/// Writes and reads 8-bit RGBA PNG files. The writer picks each row's filter by the usual smallest-sum rule
/// and compresses with zlib, so the same pixels always give the same bytes with the same runtime; the reader
/// understands what the writer produces (and any non-interlaced 8-bit RGBA file), for checks.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes straight-alpha RGBA pixels, row by row from the top.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Expected " + (width * height * 4) + " bytes of RGBA, got " + rgba.Length + ".", nameof(rgba));
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing. Depth 8 and colour type 6 mean four bytes per pixel, which the stride in
        // Filter depends on.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", Compress(Filter(width, height, rgba)));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The width and height in a PNG header, or null when the bytes are not a PNG.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> png)
    {
        // The length test must come first, as the slices after it need 24 bytes: signature 8,
        // chunk length 4, type 4, width and height 8.
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature) || Encoding.ASCII.GetString(png.Slice(12, 4)) != "IHDR")
        {
            return null;
        }

        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    /// <summary>Decodes an 8-bit RGBA, non-interlaced PNG into its pixels.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (ReadSize(png) is not (int width, int height))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        // The header's data starts at offset 16, so these are its bytes 8, 9 and 12: depth, colour
        // type and interlacing. Unfilter's four-byte pixels hold only for this combination.
        if (png[24] != 8 || png[25] != 6 || png[28] != 0)
        {
            throw new InvalidDataException("Only 8-bit RGBA non-interlaced PNG files are read here.");
        }

        using var idat = new MemoryStream();
        int at = 8;
        // A chunk takes 12 bytes besides its data: length, type and CRC. The 13-byte header chunk
        // thus moves the position from 8 to 33.
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            // Image data may be split over several IDAT chunks that form one zlib stream, so they
            // are joined before inflating.
            if (type == "IDAT")
            {
                idat.Write(png, at + 8, length);
            }

            at += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        return (width, height, Unfilter(width, height, raw.ToArray()));
    }

    private static byte[] Filter(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int x = rgba[(y * stride) + i];
                    // Neighbours are the same channel one pixel left, above and above-left, or 0
                    // outside the image. They come from unfiltered pixels, which the decoder has
                    // already rebuilt when it needs them.
                    int a = i >= 4 ? rgba[(y * stride) + i - 4] : 0;
                    int b = y > 0 ? rgba[((y - 1) * stride) + i] : 0;
                    int c = i >= 4 && y > 0 ? rgba[((y - 1) * stride) + i - 4] : 0;
                    int predicted = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256: 3 predicted as 5 stores 254, scored as 2,
                    // and Unfilter gets 3 back from 254 + 5.
                    byte v = (byte)(x - predicted);
                    candidate[i] = v;
                    score += v < 128 ? v : 256 - v;
                }

                // The strict comparison gives ties to the lower filter type, which keeps the
                // choice deterministic.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    Array.Copy(candidate, best, stride);
                }
            }

            output[y * (stride + 1)] = bestType;
            Array.Copy(best, 0, output, (y * (stride + 1)) + 1, stride);
        }

        return output;
    }

    private static byte[] Unfilter(int width, int height, byte[] data)
    {
        int stride = width * 4;
        if (data.Length < (stride + 1) * height)
        {
            throw new InvalidDataException("The PNG's image data is shorter than its size needs.");
        }

        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte type = data[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Left and upper neighbours are read from the output, so rows and bytes must be
                // rebuilt in ascending order.
                int x = data[(y * (stride + 1)) + 1 + i];
                int a = i >= 4 ? rgba[(y * stride) + i - 4] : 0;
                int b = y > 0 ? rgba[((y - 1) * stride) + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[((y - 1) * stride) + i - 4] : 0;
                int predicted = type switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Unknown PNG filter type " + type + "."),
                };
                rgba[(y * stride) + i] = (byte)(x + predicted);
            }
        }

        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        // Disposing the compressor writes its final bytes, so this block must close before the
        // output is copied; leaveOpen keeps the output usable afterwards.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(data);
        }

        return output.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The CRC covers type and data but not the length, so the second call continues from the
        // type's CRC.
        uint crc = Crc32.Compute(data, Crc32.Compute(typeBytes));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }
}
