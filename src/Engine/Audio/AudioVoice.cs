using Raylib_cs;

namespace Engine.Audio;

/// <summary>One playing instance of a clip on a source: the main play, or one of its overlapping one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public bool OneShot { get; }

    public float VolumeScale { get; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; set; }

    /// <summary>Set when started; the first frame after the start does not advance the clock.</summary>
    public bool Fresh { get; set; } = true;

    public bool Paused { get; set; }

    /// <summary>The device's voice, when the sound is audible.</summary>
    public Sound? Native { get; set; }

    /// <summary>The volume and pan last sent to the device, so that only changes are sent.</summary>
    public float SentVolume { get; set; } = -1f;

    public float SentPan { get; set; } = float.NaN;

    public float SentPitch { get; set; } = float.NaN;
}
