/*
 * Assembles VOX data as byte arrays from small pieces. Ints, String and Dict encode the basic
 * values, the chunk helpers join them into contents, and Chunk puts the id and sizes in front.
 * File then wraps finished chunks in a MAIN chunk behind the header. Arguments are not validated,
 * so a test can pass values that contradict each other.
 */
using System.Buffers.Binary;
using System.Text;

namespace TestSupport;

/// <summary>Builds VOX files chunk by chunk, including broken ones and shapes no writer of ours makes.</summary>
internal static class VoxBytes
{
    /// <summary>A whole file: header, then a MAIN chunk around <paramref name="children"/>.</summary>
    public static byte[] File(params byte[][] children) => Concat(Header(), Chunk("MAIN", [], Concat(children)));

    /// <summary>
    /// Eight bytes: four for the magic, whose last character is a space, and four for the version.
    /// </summary>
    public static byte[] Header(int version = 150) => Concat("VOX "u8.ToArray(), Ints(version));

    /// <summary>
    /// Both sizes count bytes and leave out the chunk's own 12-byte head, which holds the id and
    /// the two sizes. The id must therefore be four ASCII characters. A SIZE chunk has 12 bytes of
    /// content and is 24 bytes long in all.
    /// </summary>
    public static byte[] Chunk(string id, byte[] content, byte[]? children = null)
    {
        children ??= [];
        return Concat(Encoding.ASCII.GetBytes(id), Ints(content.Length, children.Length), content, children);
    }

    /// <summary>A chunk whose size fields say whatever the test wants.</summary>
    public static byte[] RawChunk(string id, int contentSize, int childrenSize, byte[] body) =>
        Concat(Encoding.ASCII.GetBytes(id), Ints(contentSize, childrenSize), body);

    public static byte[] Size(int x, int y, int z) => Chunk("SIZE", Ints(x, y, z));

    public static byte[] Xyzi(params (byte X, byte Y, byte Z, byte I)[] voxels)
    {
        // The voxel count comes first, then four bytes per voxel, so two voxels make 12 bytes of
        // content.
        var content = new List<byte>(Ints(voxels.Length));
        foreach ((byte x, byte y, byte z, byte i) in voxels)
        {
            content.AddRange([x, y, z, i]);
        }

        return Chunk("XYZI", [.. content]);
    }

    /// <summary>A palette chunk of <paramref name="entries"/> colours whose entry k is (k, 255 − k, k / 2, 255).</summary>
    public static byte[] RampPalette(int entries = 256)
    {
        var content = new byte[4 * entries];
        for (int k = 0; k < entries; k++)
        {
            // Up to 256 entries the index fits in a byte. Entry 200, for example, becomes (200,
            // 55, 100, 255).
            content[4 * k] = (byte)k;
            content[(4 * k) + 1] = (byte)(255 - k);
            content[(4 * k) + 2] = (byte)(k / 2);
            content[(4 * k) + 3] = 255;
        }

        return Chunk("RGBA", content);
    }

    /// <summary>
    /// A null argument leaves its key out instead of writing an empty value. With neither rotation
    /// nor translation the frame dictionary is still written, with a count of zero.
    /// </summary>
    public static byte[] Transform(int id, int child, string? translation = null, string? rotation = null, string? name = null, int layer = 0)
    {
        var frame = new List<(string, string)>();
        if (rotation is not null)
        {
            frame.Add(("_r", rotation));
        }

        if (translation is not null)
        {
            frame.Add(("_t", translation));
        }

        (string, string)[] attributes = name is null ? [] : [("_name", name)];
        return Chunk("nTRN", Concat(Ints(id), Dict(attributes), Ints(child, -1, layer, 1), Dict([.. frame])));
    }

    /// <summary>
    /// The child count comes from the array, so it matches the ids that follow; no children gives a
    /// count of zero.
    /// </summary>
    public static byte[] Group(int id, params int[] children) => Chunk("nGRP", Concat(Ints(id), Dict([]), Ints(children.Length), Ints(children)));

    public static byte[] Shape(int id, int model) => Chunk("nSHP", Concat(Ints(id), Dict([]), Ints(1, model), Dict([])));

    /// <summary>
    /// Pairs are written in the given order after their count, and repeated keys are kept. An empty
    /// dictionary is four zero bytes.
    /// </summary>
    public static byte[] Dict(params (string Key, string Value)[] pairs)
    {
        var bytes = new List<byte>(Ints(pairs.Length));
        foreach ((string key, string value) in pairs)
        {
            bytes.AddRange(String(key));
            bytes.AddRange(String(value));
        }

        return [.. bytes];
    }

    public static byte[] String(string text)
    {
        byte[] b = Encoding.UTF8.GetBytes(text);
        // The prefix counts UTF-8 bytes, not characters: "é" is written with length 2.
        return Concat(Ints(b.Length), b);
    }

    public static byte[] Ints(params int[] values)
    {
        var bytes = new byte[4 * values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // The byte order is fixed whatever the machine: 150 becomes 96 00 00 00 in
            // hexadecimal.
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 * i), values[i]);
        }

        return bytes;
    }

    public static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];
}
