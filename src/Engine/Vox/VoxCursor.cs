using System.Buffers.Binary;
using System.Text;

namespace Engine.Vox;

/// <summary>
/// A bounds-checked little-endian reader over one region of a VOX file. Every read that would pass the
/// region's end fails with a <see cref="VoxFormatException"/> that names the file and the byte offset.
/// </summary>
internal ref struct VoxCursor
{
    private readonly ReadOnlySpan<byte> data;
    private readonly int end;
    private readonly string fileName;
    private readonly string region;

    /// <summary>Creates a cursor over bytes [<paramref name="start"/>, <paramref name="end"/>) of <paramref name="data"/>.</summary>
    public VoxCursor(ReadOnlySpan<byte> data, int start, int end, string fileName, string region)
    {
        this.data = data;
        Position = start;
        this.end = end;
        this.fileName = fileName;
        this.region = region;
    }

    /// <summary>Offset of the next byte to read, from the start of the file.</summary>
    public int Position { get; private set; }

    /// <summary>Bytes left in the region.</summary>
    public readonly int Remaining => end - Position;

    /// <summary>Reads a signed 32-bit little-endian integer.</summary>
    public int ReadInt32(string what)
    {
        Need(4, what);
        int value = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(Position, 4));
        Position += 4;
        return value;
    }

    /// <summary>Reads a count that must lie in 0..<paramref name="max"/>, so no caller allocates for a count the bytes cannot hold.</summary>
    public int ReadCount(string what, int bytesPerItem, int max = int.MaxValue)
    {
        int start = Position;
        int count = ReadInt32(what);
        if (count < 0)
        {
            throw Fail(what + " at byte " + start + " is negative (" + count + ")");
        }

        if (count > max)
        {
            throw Fail(what + " at byte " + start + " is " + count + ", more than the limit of " + max);
        }

        if ((long)count * bytesPerItem > Remaining)
        {
            throw Fail(what + " at byte " + start + " is " + count + ", but only " + Remaining + " bytes remain in the " + region);
        }

        return count;
    }

    /// <summary>Reads a length-prefixed UTF-8 string.</summary>
    public string ReadString(string what)
    {
        int length = ReadCount(what + " length", 1);
        string text = Encoding.UTF8.GetString(data.Slice(Position, length));
        Position += length;
        return text;
    }

    /// <summary>Reads a dictionary of string pairs; a repeated key keeps its last value.</summary>
    public Dictionary<string, string> ReadDict(string what)
    {
        // Each pair holds two length prefixes at least.
        int pairs = ReadCount(what + " entry count", 8);
        var dict = new Dictionary<string, string>(pairs, StringComparer.Ordinal);
        for (int i = 0; i < pairs; i++)
        {
            string key = ReadString(what + " key");
            dict[key] = ReadString(what + " value");
        }

        return dict;
    }

    /// <summary>Moves past <paramref name="count"/> bytes.</summary>
    public void Skip(int count, string what)
    {
        Need(count, what);
        Position += count;
    }

    /// <summary>A format error for this cursor's file.</summary>
    public readonly VoxFormatException Fail(string detail) => new(fileName, detail);

    /// <summary>A log line about this cursor's file that is not an error.</summary>
    public readonly string Describe(string detail) => "VOX file '" + fileName + "': " + detail;

    private readonly void Need(int count, string what)
    {
        if (count < 0 || count > Remaining)
        {
            throw Fail(what + " at byte " + Position + " needs " + count + " bytes, but only " + Remaining + " remain in the " + region);
        }
    }
}
