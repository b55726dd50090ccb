using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>What a sound file's headers say: its rate, channels and length in sample frames.</summary>
/// <param name="Frequency">Sample frames per second.</param>
/// <param name="Channels">Number of channels.</param>
/// <param name="Frames">Number of sample frames.</param>
/// <param name="Extension">".wav" or ".ogg", the loader raylib needs.</param>
internal readonly record struct AudioFileInfo(int Frequency, int Channels, long Frames, string Extension)
{
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Frames / Frequency) : 0f;

    /// <summary>
    /// Reads the headers of a RIFF WAVE or Ogg Vorbis file. Returns null with a reason for anything else or
    /// for a file whose headers are cut short or inconsistent.
    /// </summary>
    public static AudioFileInfo? Read(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length >= 12 && Ascii(data, 0, "RIFF") && Ascii(data, 8, "WAVE"))
        {
            return ReadWav(data, out error);
        }

        if (data.Length >= 4 && Ascii(data, 0, "OggS"))
        {
            return ReadOgg(data, out error);
        }

        error = "it is neither a WAV nor an OGG file";
        return null;
    }

    private static AudioFileInfo? ReadWav(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        int channels = 0, rate = 0, blockAlign = 0, format = 0;
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            if (Ascii(data, pos, "fmt "))
            {
                if (size < 16 || body + 16 > data.Length)
                {
                    error = "its format chunk is cut short";
                    return null;
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
            }
            else if (Ascii(data, pos, "data"))
            {
                // A writer that could not seek back may leave the size at its maximum: the data runs to the end.
                dataBytes = Math.Min(size, (long)data.Length - body);
                break;
            }

            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }

        if (channels <= 0 || rate <= 0 || blockAlign <= 0)
        {
            error = "it has no valid format chunk";
            return null;
        }

        if (format != 1 && format != 3 && format != 0xFFFE)
        {
            error = "its sample format " + format + " is not PCM";
            return null;
        }

        if (dataBytes < 0)
        {
            error = "it has no data chunk";
            return null;
        }

        return new AudioFileInfo(rate, channels, dataBytes / blockAlign, ".wav");
    }

    private static AudioFileInfo? ReadOgg(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 27)
        {
            error = "its first page is cut short";
            return null;
        }

        int segments = data[26];
        int packet = 27 + segments;
        if (packet + 16 > data.Length)
        {
            error = "its first page is cut short";
            return null;
        }

        if (data[packet] != 1 || !Ascii(data, packet + 1, "vorbis"))
        {
            error = "it is an Ogg file without Vorbis audio";
            return null;
        }

        int channels = data[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(packet + 12)..]);
        if (channels <= 0 || rate <= 0)
        {
            error = "its Vorbis header is invalid";
            return null;
        }

        // The granule position of the last page is the number of sample frames decoded by its end.
        long frames = -1;
        for (int p = data.Length - 27; p >= 0; p--)
        {
            if (data[p] == (byte)'O' && Ascii(data, p, "OggS"))
            {
                frames = BinaryPrimitives.ReadInt64LittleEndian(data[(p + 6)..]);
                if (frames >= 0)
                {
                    break;
                }
            }
        }

        if (frames < 0)
        {
            error = "it has no page with a sample position";
            return null;
        }

        return new AudioFileInfo(rate, channels, frames, ".ogg");
    }

    private static bool Ascii(ReadOnlySpan<byte> data, int at, string tag)
    {
        if (at < 0 || at + tag.Length > data.Length)
        {
            return false;
        }

        for (int i = 0; i < tag.Length; i++)
        {
            if (data[at + i] != (byte)tag[i])
            {
                return false;
            }
        }

        return true;
    }
}
