using Engine.Core;
using Engine.Storage;

namespace Engine.Audio;

/// <summary>
/// A sound loaded from a WAV or OGG (Vorbis) file. Its length, rate and channels come from the file's headers,
/// so they are known without a sound device; the sound data goes to the device on first play, when there is
/// one. A clip is an asset: copies of objects share it.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, AudioFileInfo info, byte[]? bytes)
    {
        this.name = name;
        frequency = info.Frequency;
        channels = info.Channels;
        samples = (int)Math.Min(info.Frames, int.MaxValue);
        length = info.Length;
        FileBytes = bytes;
        FileExtension = info.Extension;
    }

    /// <summary>Length in seconds.</summary>
    public float length { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Number of channels.</summary>
    public int channels { get; }

    /// <summary>Number of sample frames.</summary>
    public int samples { get; }

    /// <summary>The file's bytes until the device has loaded them.</summary>
    internal byte[]? FileBytes { get; set; }

    /// <summary>".wav" or ".ogg".</summary>
    internal string FileExtension { get; }

    /// <summary>The device's handles, once loaded.</summary>
    internal AudioDevice.NativeClip? Native { get; set; }

    /// <summary>
    /// Loads a clip from a file path (absolute, or relative to the working folder). A missing or unreadable file
    /// logs a warning and gives null.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("The sound file " + path + " could not be read: " + e.Message);
            return null;
        }

        return FromBytes(Path.GetFileNameWithoutExtension(path), bytes, path);
    }

    /// <summary>Loads a clip from the streaming-assets folder ("Sounds/boom.wav"); null with a warning when missing or invalid.</summary>
    public static AudioClip? LoadFromStreamingAssets(string relativePath)
    {
        try
        {
            if (!StreamingAssets.Exists(relativePath))
            {
                Log.Warning("The sound " + relativePath + " is not in the streaming assets.");
                return null;
            }

            return FromBytes(Path.GetFileNameWithoutExtension(relativePath), StreamingAssets.ReadBytes(relativePath), relativePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("The sound " + relativePath + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Makes a clip from a file's bytes; null with a warning when they are not a WAV or OGG Vorbis file.</summary>
    public static AudioClip? FromBytes(string clipName, byte[] bytes, string? sourceForLog = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AudioFileInfo? info = AudioFileInfo.Read(bytes, out string? error);
        if (info is null)
        {
            Log.Warning("The sound " + (sourceForLog ?? clipName) + " cannot be used: " + error + ".");
            return null;
        }

        return new AudioClip(clipName, info.Value, bytes);
    }

    /// <summary>A clip of silence of the given length (stand-ins, tests).</summary>
    public static AudioClip CreateSilent(string clipName, float lengthSeconds, int sampleRate = 44100, int channelCount = 1)
    {
        int rate = Math.Max(sampleRate, 1);
        long frames = (long)Math.Max(0.0, Math.Round(lengthSeconds * (double)rate));
        int ch = Math.Max(channelCount, 1);
        byte[] wav = WaveWriter.Silence(rate, ch, frames);
        return new AudioClip(clipName, new AudioFileInfo(rate, ch, frames, ".wav"), wav);
    }
}
