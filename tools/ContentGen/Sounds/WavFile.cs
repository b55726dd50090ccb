/*
 * Converts between a signal and WAV bytes. Encode writes a fixed 44-byte header and then the
 * samples, while Decode walks the chunks and so also accepts files with extra ones. Decode answers
 * null for a format it does not take, including a sample rate other than Signal.Rate.
 */
using System.Buffers.Binary;

namespace ContentGen.Sounds;

/// <summary>Writes 16-bit PCM mono WAV files and reads back their format and samples for checks.</summary>
public static class WavFile
{
    /// <summary>The file bytes of a signal, each sample rounded to 16 bits and clamped.</summary>
    public static byte[] Encode(Signal signal)
    {
        int dataBytes = signal.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], Signal.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], Signal.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < signal.Length; i++)
        {
            // Full scale maps to 32767, so a −1 dBFS peak of 0.8913 becomes 29204. The clamp is
            // symmetric and −32768 is never written.
            int v = (int)Math.Round(signal.Samples[i] * 32767.0, MidpointRounding.AwayFromZero);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + (i * 2))..], (short)Math.Clamp(v, -32767, 32767));
        }

        return bytes;
    }

    /// <summary>The samples of a file this class wrote (or any plain 16-bit PCM mono WAV), or null when it is not one.</summary>
    public static short[]? Decode(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 44 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return null;
        }

        int at = 12;
        // Stays false until a matching format chunk is seen, so a data chunk that comes first
        // yields null.
        bool pcm16Mono = false;
        while (at + 8 <= wav.Length)
        {
            ReadOnlySpan<byte> id = wav.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(at + 4)..]);
            // A size larger than what is left is cut to the remaining bytes, so a truncated file
            // still gives the samples it has.
            ReadOnlySpan<byte> body = wav.Slice(at + 8, Math.Min(size, wav.Length - at - 8));
            if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                pcm16Mono = BinaryPrimitives.ReadInt16LittleEndian(body) == 1 && BinaryPrimitives.ReadInt16LittleEndian(body[2..]) == 1 &&
                    BinaryPrimitives.ReadInt32LittleEndian(body[4..]) == Signal.Rate && BinaryPrimitives.ReadInt16LittleEndian(body[14..]) == 16;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!pcm16Mono)
                {
                    return null;
                }

                var samples = new short[body.Length / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }

                return samples;
            }

            // Chunks are padded to an even length: a 5-byte body moves the position by 14.
            at += 8 + size + (size & 1);
        }

        return null;
    }
}
