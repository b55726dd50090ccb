using System.Numerics;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays clips at its object's place. <see cref="Play"/> plays <see cref="clip"/> (restarting it);
/// <see cref="PlayOneShot"/> adds an overlapping play of any clip. Volume is the product of <see cref="volume"/>,
/// the output group's volume, the listener's master volume and, by <see cref="spatialBlend"/>, the distance
/// roll-off; pan follows the direction to the listener. Without a sound device the source is silent but
/// keeps time: <see cref="isPlaying"/> is true for the clip's length divided by the pitch, in real time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [NonSerialized]
    internal AudioVoice? mainVoice;

    [NonSerialized]
    internal int oneShotCount;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? clip;

    /// <summary>Volume, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed and pitch factor (0 or less holds the sound).</summary>
    public float pitch = 1f;

    /// <summary>Whether <see cref="Play"/> repeats the clip.</summary>
    public bool loop;

    /// <summary>Plays <see cref="clip"/> whenever the source becomes enabled and active.</summary>
    public bool playOnAwake = true;

    /// <summary>Silences the source (it keeps playing).</summary>
    public bool mute;

    /// <summary>0: heard flat (no distance or direction); 1: fully spatial.</summary>
    public float spatialBlend;

    /// <summary>Distance up to which a spatial source is heard at full volume.</summary>
    public float minDistance = 1f;

    /// <summary>Distance at which the linear roll-off reaches silence.</summary>
    public float maxDistance = 500f;

    /// <summary>How volume falls with distance.</summary>
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;

    /// <summary>Stereo position of the flat part: -1 left, +1 right.</summary>
    public float panStereo;

    /// <summary>The volume bus the source plays into, if any.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>Keeps playing while the listener is paused.</summary>
    public bool ignoreListenerPause;

    /// <summary>True while the clip or a one-shot plays (also without a sound device).</summary>
    public bool isPlaying => (mainVoice is not null && !mainVoice.Paused) || oneShotCount > 0;

    /// <summary>
    /// Seconds into the clip of the main play (0 when stopped). Setting it moves the play's clock (and so when it
    /// ends); raylib cannot seek a playing sound, so what is heard is not moved.
    /// </summary>
    public float time
    {
        get => mainVoice is null ? 0f : (float)mainVoice.Time;
        set
        {
            if (mainVoice is not null && clip is not null)
            {
                mainVoice.Time = Math.Clamp(value, 0f, clip.length);
            }
        }
    }

    /// <summary>
    /// Plays a clip once at a world point through a new spatial source that removes itself when done, and
    /// returns that source.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            Log.Warning("PlayClipAtPoint was called without a clip.");
            return null;
        }

        var so = new SceneObject("One shot audio");
        so.transform.position = position;
        AudioSource src = so.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = clip;
        src.spatialBlend = 1f;
        src.volume = volume;
        src.Play();
        Destroy(so, (clip.length * MathF.Max(Time.timeScale, 0.01f)) + 0.05f);
        return src;
    }

    /// <summary>Plays <see cref="clip"/> from its start (a play already running restarts).</summary>
    public void Play()
    {
        if (clip is null)
        {
            return;
        }

        if (!CanPlay("Play"))
        {
            return;
        }

        AudioSystem sys = AudioSystem.Current;
        if (mainVoice is not null)
        {
            sys.StopVoice(mainVoice);
        }

        mainVoice = sys.Start(this, clip, oneShot: false, volumeScale: 1f);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once, over whatever else the source plays.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null)
        {
            Log.Warning("PlayOneShot was called without a clip.", this);
            return;
        }

        if (CanPlay("PlayOneShot"))
        {
            AudioSystem.Current.Start(this, oneShotClip, oneShot: true, volumeScale: MathF.Max(volumeScale, 0f));
        }
    }

    /// <summary>Stops the main play and every one-shot.</summary>
    public void Stop() => AudioSystem.Current.StopAll(this);

    /// <summary>Holds the main play where it is.</summary>
    public void Pause()
    {
        if (mainVoice is not null)
        {
            AudioSystem.Current.SetPaused(mainVoice, true);
        }
    }

    /// <summary>Resumes a held main play.</summary>
    public void UnPause()
    {
        if (mainVoice is not null)
        {
            AudioSystem.Current.SetPaused(mainVoice, false);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    private bool CanPlay(string what)
    {
        if (IsDestroyed || !isActiveAndEnabled)
        {
            Log.Warning(what + ": the audio source is disabled or its object inactive, so it cannot play.", IsDestroyed ? null : this);
            return false;
        }

        return true;
    }
}
