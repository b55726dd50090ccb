/*
 * Builds a complete WAV file as one byte array: a fixed 44-byte header, then the samples as
 * little-endian 16-bit values. The silent variant goes through the same builder without a sample
 * function.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Writes 16-bit PCM WAV files in memory (silent clips; tone clips for tests and tools).</summary>
public static class WaveWriter
{
    /// <summary>A WAV file of silence.</summary>
    public static byte[] Silence(int rate, int channels, long frames) => Build(rate, channels, frames, null);

    /// <summary>A WAV file with the given 16-bit samples per frame and channel (interleaved).</summary>
    public static byte[] Build(int rate, int channels, long frames, Func<long, int, short>? sample)
    {
        // Computed in long because the frame count is long; one second of stereo at 44100 Hz gives
        // 44100 * 2 * 2 = 176400 bytes.
        long dataBytes = frames * channels * 2;
        if (dataBytes > int.MaxValue - 44)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), "The clip is too long for a WAV file in memory.");
        }

        var b = new byte[44 + dataBytes];
        Span<byte> s = b;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        // A new array is all zeros, which is silence in signed 16-bit samples, so without a
        // function nothing more is written.
        if (sample is not null)
        {
            int at = 44;
            for (long f = 0; f < frames; f++)
            {
                for (int c = 0; c < channels; c++)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(s[at..], sample(f, c));
                    at += 2;
                }
            }
        }

        return b;
    }
}
