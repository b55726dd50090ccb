using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound output device: one for the process, as raylib has one. It is opened on the first windowed use
/// and only when the machine seems to have an output (a sound card or a sound server): on a machine without
/// one, trying would fill the console with the sound library's complaints. Without a device the audio layer
/// runs silently; that is said once, as an info line. The environment variable VOXEL_AUDIO=off keeps the
/// device closed, VOXEL_AUDIO=on tries to open it whatever the probe says.
/// </summary>
internal static class AudioDevice
{
    private static readonly List<AudioClip> Loaded = new();
    private static State state;

    private enum State
    {
        Unknown,
        Ready,
        Unavailable,
    }

    /// <summary>True when sounds can be heard.</summary>
    public static bool IsReady => state == State.Ready;

    /// <summary>Opens the device if that was not tried yet and the run has a window; true when it is open.</summary>
    public static bool EnsureOpen()
    {
        if (state != State.Unknown || Application.isHeadless)
        {
            return state == State.Ready;
        }

        string? force = Environment.GetEnvironmentVariable("VOXEL_AUDIO");
        if (string.Equals(force, "off", StringComparison.OrdinalIgnoreCase))
        {
            state = State.Unavailable;
            Log.Info("Audio is switched off (VOXEL_AUDIO=off); the game runs silently.");
            return false;
        }

        if (!string.Equals(force, "on", StringComparison.OrdinalIgnoreCase) && !OutputProbe.LooksPresent())
        {
            state = State.Unavailable;
            Log.Info("No sound output device was found; the game runs silently.");
            return false;
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            state = Raylib.IsAudioDeviceReady() ? State.Ready : State.Unavailable;
        }
        catch (DllNotFoundException e)
        {
            state = State.Unavailable;
            Log.Info("The sound library could not be loaded (" + e.Message + "); the game runs silently.");
            return false;
        }

        Log.Info(state == State.Ready ? "Sound output device opened." : "The sound output device could not be opened; the game runs silently.");
        return state == State.Ready;
    }

    /// <summary>Loads a clip's sound into the device (once); false when the device or the data is not usable.</summary>
    public static bool Load(AudioClip clip)
    {
        if (state != State.Ready)
        {
            return false;
        }

        if (clip.Native is not null)
        {
            return clip.Native.Valid;
        }

        var native = new NativeClip();
        clip.Native = native;
        byte[]? bytes = clip.FileBytes;
        if (bytes is null)
        {
            return false;
        }

        Wave wave = Raylib.LoadWaveFromMemory(clip.FileExtension, bytes);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning("The sound '" + clip.name + "' could not be decoded; it stays silent.");
            return false;
        }

        native.Master = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        native.Valid = Raylib.IsSoundValid(native.Master);
        if (!native.Valid)
        {
            Log.Warning("The sound '" + clip.name + "' could not be loaded; it stays silent.");
            return false;
        }

        clip.FileBytes = null;
        Loaded.Add(clip);
        return true;
    }

    /// <summary>A voice of a loaded clip: the clip's own sound or an alias of it, so that plays overlap.</summary>
    public static Sound TakeVoice(AudioClip clip)
    {
        NativeClip n = clip.Native!;
        if (!n.MasterInUse)
        {
            n.MasterInUse = true;
            return n.Master;
        }

        return n.FreeAliases.Count > 0 ? n.FreeAliases.Pop() : Raylib.LoadSoundAlias(n.Master);
    }

    /// <summary>Gives a voice back after it stopped.</summary>
    public static void ReturnVoice(AudioClip clip, Sound voice)
    {
        NativeClip? n = clip.Native;
        if (n is null || state != State.Ready)
        {
            return;
        }

        Raylib.StopSound(voice);
        if (SameSound(voice, n.Master))
        {
            n.MasterInUse = false;
        }
        else
        {
            n.FreeAliases.Push(voice);
        }
    }

    /// <summary>Closes the device (when the window closes), freeing every loaded sound.</summary>
    public static void Close()
    {
        if (state != State.Ready)
        {
            return;
        }

        foreach (AudioClip clip in Loaded)
        {
            NativeClip? n = clip.Native;
            if (n is null)
            {
                continue;
            }

            foreach (Sound alias in n.FreeAliases)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            Raylib.UnloadSound(n.Master);
            clip.Native = null;
        }

        Loaded.Clear();
        Raylib.CloseAudioDevice();
        state = State.Unknown;
    }

    /// <summary>Lets the next use try the device again after it was found missing (tests switch settings).</summary>
    internal static void ForgetUnavailable()
    {
        if (state == State.Unavailable)
        {
            state = State.Unknown;
        }
    }

    private static bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    /// <summary>Raylib's handles for one clip.</summary>
    internal sealed class NativeClip
    {
        public Sound Master;
        public bool Valid;
        public bool MasterInUse;
        public Stack<Sound> FreeAliases { get; } = new();
    }
}
