/*
 * Checks how AudioClip reads length, rate, channels and sample count from sound files built in
 * memory, and how it answers input it can't use. Wav and Ogg assemble just enough of each format
 * for the headers to be read, with zero bytes as sound, and Chunk frames the parts of a WAV file.
 * The tests pass those bytes, whole, cut or rearranged, to FromBytes and compare the result with
 * the numbers they were built from. Failures must give null and a single captured warning.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Puts an optional LIST chunk, the format chunk and the data chunk after the 12-byte RIFF
    /// header. A frame is one sample for each channel, so the data takes frames * channels * bits /
    /// 8 bytes.
    /// </summary>
    private static byte[] Wav(int rate, int channels, int frames, int bits = 16, bool listChunkFirst = false, bool oddChunk = false)
    {
        var chunks = new List<byte[]>();
        if (listChunkFirst)
        {
            // Five bytes make the chunk's length odd, so a pad byte follows it; a reader that
            // skips only the stated length would then miss the format chunk by one byte.
            chunks.Add(Chunk("LIST", new byte[oddChunk ? 5 : 6]));
        }

        byte[] fmt = new byte[16];
        // Format tag 1 is plain PCM. The fields after it are channels, sample rate, bytes per
        // second, bytes per frame and bits per sample, in that order and little-endian.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        chunks.Add(Chunk("fmt ", fmt));
        chunks.Add(Chunk("data", new byte[frames * channels * bits / 8]));
        var body = chunks.SelectMany(c => c).ToArray();
        var riff = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(riff);
        // The RIFF size leaves out the first 8 bytes of the file, so it is the 4 bytes of "WAVE"
        // plus the chunks.
        BinaryPrimitives.WriteUInt32LittleEndian(riff.AsSpan(4), (uint)(4 + body.Length));
        "WAVE"u8.CopyTo(riff.AsSpan(8));
        body.CopyTo(riff, 12);
        return riff;
    }

    private static byte[] Chunk(string id, byte[] data)
    {
        // RIFF chunks start on even offsets, so odd data gets one zero byte that the size field
        // does not count: 5 bytes of data store the size 5 but take 6.
        int padded = data.Length + (data.Length & 1);
        var c = new byte[8 + padded];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), (uint)data.Length);
        data.CopyTo(c, 8);
        return c;
    }

    // The first page of an Ogg Vorbis file (identification header) and a last page carrying the sample count.
    private static byte[] Ogg(int rate, int channels, long frames)
    {
        var first = new List<byte>();
        first.AddRange("OggS"u8.ToArray());
        // These zeros fill the page header from its version to its checksum; byte 26 then gives
        // the number of segments, and the next one the length of the only segment, 30.
        first.AddRange(new byte[22]);
        first.Add(1);
        first.Add(30);
        first.Add(1);
        first.AddRange("vorbis"u8.ToArray());
        first.AddRange(new byte[4]);
        first.Add((byte)channels);
        byte[] r = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(r, (uint)rate);
        first.AddRange(r);
        // The packet type, "vorbis", version, channel count and rate take 16 bytes, and the rest
        // of the 30-byte packet stays zero.
        first.AddRange(new byte[30 - 16]);
        first.AddRange(new byte[200]);
        byte[] last = new byte[27 + 1 + 10];
        "OggS"u8.CopyTo(last);
        // An Ogg page keeps its granule position at byte 6; for Vorbis on the last page this is
        // the total of samples per channel, so 441000 at 44100 Hz means 10 s.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), frames);
        last[26] = 1;
        return first.Concat(last).ToArray();
    }

    [Theory]
    [InlineData(44100, 1, 22050, 16, false, false, 0.5f)]
    [InlineData(22050, 2, 44100, 16, false, false, 2f)]
    [InlineData(48000, 2, 12000, 8, true, false, 0.25f)]
    [InlineData(8000, 1, 8000, 16, true, true, 1f)]
    public void WavLengthComesFromTheHeaders(int rate, int channels, int frames, int bits, bool listFirst, bool odd, float seconds)
    {
        // The length is frames over rate, whatever the channels and bits: 12000 frames at 48000 Hz
        // give 0.25 s in 8-bit stereo.
        AudioClip clip = AudioClip.FromBytes("boom", Wav(rate, channels, frames, bits, listFirst, odd))!;
        Assert.Equal(seconds, clip.length, 5);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(frames, clip.samples);
    }

    [Fact]
    public void OggVorbisLengthComesFromTheLastPage()
    {
        AudioClip clip = AudioClip.FromBytes("music", Ogg(44100, 2, 441000))!;
        Assert.Equal(10f, clip.length, 4);
        Assert.Equal(2, clip.channels);
    }

    [Fact]
    public void AWavCutShortInItsDataKeepsTheFramesThatArePresent()
    {
        byte[] wav = Wav(1000, 1, 1000);
        // The data chunk still claims 2000 bytes but only 1000 are left, which is 500 two-byte
        // frames, or 0.5 s at 1000 Hz.
        AudioClip clip = AudioClip.FromBytes("cut", wav[..(wav.Length - 1000)])!;
        Assert.Equal(0.5f, clip.length, 5);
    }

    [Theory]
    [InlineData("text", "neither a WAV nor an OGG")]
    [InlineData("riff-no-fmt", "no valid format chunk")]
    [InlineData("riff-no-data", "no data chunk")]
    [InlineData("ogg-opus", "without Vorbis")]
    [InlineData("empty", "neither a WAV nor an OGG")]
    public void BadFilesGiveNullAndOneWarning(string kind, string reason)
    {
        using var log = new LogCapture();
        byte[] wav = Wav(1000, 1, 10);
        // Each kind fails at a different check. The cut at 12 + 24 keeps the RIFF header and the
        // whole format chunk but no data, and the Opus page is a proper Ogg start whose packet
        // does not say "vorbis".
        byte[] bytes = kind switch
        {
            "text" => "hello, this is not a sound"u8.ToArray(),
            "riff-no-fmt" => [.. wav[..12], .. Chunk("data", new byte[4])],
            "riff-no-data" => wav[..(12 + 24)],
            "ogg-opus" => [.. "OggS"u8.ToArray(), .. new byte[22], 1, 19, .. "\u0001OpusHead"u8.ToArray(), .. new byte[40]],
            _ => [],
        };
        Assert.Null(AudioClip.FromBytes("bad", bytes));
        Assert.Contains(reason, Assert.Single(log.Warnings).Message);
    }

    [Fact]
    public void AMissingFileGivesNullAndAWarning()
    {
        using var log = new LogCapture();
        Assert.Null(AudioClip.Load("/nonexistent/folder/boom.wav"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void ASilentClipHasItsLength()
    {
        AudioClip clip = AudioClip.CreateSilent("pause", 1.25f, 8000, 2);
        Assert.Equal(1.25f, clip.length, 4);
        // Samples are counted per channel, so 1.25 s at 8000 Hz is 10000 even in stereo.
        Assert.Equal(10000, clip.samples);
        // The silent clip also carries file bytes, which must read back to the same length.
        Assert.Equal(1.25f, AudioClip.FromBytes("again", clip.FileBytes!)!.length, 4);
    }
}
