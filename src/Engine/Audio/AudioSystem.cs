using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The audio of one runtime: the playing voices, the listeners, the master volume. Each frame it advances every
/// voice's clock in real (unscaled) time, ends the voices whose clip ran out, and sets the volume and pan of
/// the audible ones from their source, output group and listener. Only playing voices cost anything. With no
/// sound device (headless runs, machines without sound) the same clocks run and nothing is sent anywhere.
/// </summary>
public sealed class AudioSystem : EngineModule
{
    private readonly List<AudioVoice> voices = new();
    private float masterVolume = 1f;

    /// <summary>The audio system of the current runtime.</summary>
    public static AudioSystem Current => ModuleCache.Get(static () => new AudioSystem());

    /// <summary>Master volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When set, voices hold (except those of sources that ignore the pause).</summary>
    public bool Paused { get; set; }

    /// <summary>Number of playing voices (main plays and one-shots).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>True when sounds are actually heard.</summary>
    public bool IsAudible => AudioDevice.IsReady;

    internal List<AudioListener> Listeners { get; } = new();

    /// <inheritdoc/>
    public override void Update()
    {
        if (voices.Count == 0)
        {
            return;
        }

        float dt = Time.unscaledDeltaTime;
        (Vector3 ears, Quaternion facing) = ListenerPose();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            AudioVoice v = voices[i];
            AudioSource src = v.Source;
            if (src.IsDestroyed)
            {
                Finish(i);
                continue;
            }

            bool held = v.Paused || (Paused && !src.ignoreListenerPause) || src.pitch <= 0f;
            if (v.Fresh)
            {
                v.Fresh = false;
            }
            else if (!held)
            {
                v.Time += dt * src.pitch;
                double length = v.Clip.length;
                if (v.Time >= length)
                {
                    if (!v.OneShot && src.loop && length > 0)
                    {
                        v.Time %= length;
                    }
                    else
                    {
                        Finish(i);
                        continue;
                    }
                }
            }

            if (v.Native is Sound voice)
            {
                Send(v, voice, src, ears, facing, held);
            }
        }
    }

    /// <inheritdoc/>
    public override void Shutdown()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Finish(i);
        }

        Listeners.Clear();
    }

    /// <summary>Starts a voice of <paramref name="clip"/> on <paramref name="source"/>.</summary>
    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new AudioVoice(source, clip, oneShot, volumeScale);
        if (oneShot)
        {
            source.oneShotCount++;
        }

        voices.Add(v);
        if (AudioDevice.EnsureOpen() && AudioDevice.Load(clip))
        {
            Sound s = AudioDevice.TakeVoice(clip);
            v.Native = s;
            (Vector3 ears, Quaternion facing) = ListenerPose();
            Send(v, s, source, ears, facing, held: false);
            Raylib.PlaySound(s);
        }

        return v;
    }

    /// <summary>Ends one voice.</summary>
    internal void StopVoice(AudioVoice v)
    {
        int i = voices.IndexOf(v);
        if (i >= 0)
        {
            Finish(i);
        }
    }

    /// <summary>Ends every voice of a source.</summary>
    internal void StopAll(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(voices[i].Source, source))
            {
                Finish(i);
            }
        }
    }

    /// <summary>Holds or resumes a voice.</summary>
    internal void SetPaused(AudioVoice v, bool paused)
    {
        if (v.Paused == paused)
        {
            return;
        }

        v.Paused = paused;
        if (v.Native is Sound s)
        {
            if (paused)
            {
                Raylib.PauseSound(s);
            }
            else
            {
                Raylib.ResumeSound(s);
            }
        }
    }

    /// <summary>Volume factor and pan of a source as heard now (for tests and meters).</summary>
    internal (float Volume, float Pan) Mix(AudioSource src, float volumeScale)
    {
        (Vector3 ears, Quaternion facing) = ListenerPose();
        return Mix(src, volumeScale, ears, facing);
    }

    private (float Volume, float Pan) Mix(AudioSource src, float volumeScale, Vector3 ears, Quaternion facing)
    {
        (float gain, float pan) = SpatialAudio.Evaluate(ears, facing, src.transform.position, src.spatialBlend, src.rolloffMode, src.minDistance, src.maxDistance, src.panStereo);
        float bus = src.outputAudioMixerGroup?.EffectiveVolume ?? 1f;
        float vol = src.mute ? 0f : MathEx.Clamp01(src.volume) * volumeScale * bus * masterVolume * gain;
        return (vol, pan);
    }

    private void Send(AudioVoice v, Sound s, AudioSource src, Vector3 ears, Quaternion facing, bool held)
    {
        (float vol, float pan) = Mix(src, v.VolumeScale, ears, facing);
        if (held)
        {
            vol = 0f;
        }

        if (MathF.Abs(vol - v.SentVolume) > 1e-4f)
        {
            v.SentVolume = vol;
            Raylib.SetSoundVolume(s, vol);
        }

        if (!(MathF.Abs(pan - v.SentPan) <= 1e-4f))
        {
            v.SentPan = pan;
            Raylib.SetSoundPan(s, RaylibPan(pan));
        }

        float pitch = MathF.Max(src.pitch, 0.01f);
        if (!(MathF.Abs(pitch - v.SentPitch) <= 1e-4f))
        {
            v.SentPitch = pitch;
            Raylib.SetSoundPitch(s, pitch);
        }
    }

    // Raylib's pan runs from 1 (all left) to 0 (all right) with 0.5 in the middle.
    internal static float RaylibPan(float pan) => 0.5f - (0.5f * Math.Clamp(pan, -1f, 1f));

    private void Finish(int index)
    {
        AudioVoice v = voices[index];
        voices.RemoveAt(index);
        if (v.OneShot)
        {
            v.Source.oneShotCount = Math.Max(0, v.Source.oneShotCount - 1);
        }
        else if (ReferenceEquals(v.Source.mainVoice, v))
        {
            v.Source.mainVoice = null;
        }

        if (v.Native is Sound s)
        {
            AudioDevice.ReturnVoice(v.Clip, s);
            v.Native = null;
        }
    }

    private (Vector3 Position, Quaternion Rotation) ListenerPose()
    {
        foreach (AudioListener l in Listeners)
        {
            if (!l.IsDestroyed && l.isActiveAndEnabled)
            {
                return (l.transform.position, l.transform.rotation);
            }
        }

        Camera? cam = Camera.main;
        return cam is not null ? (cam.transform.position, cam.transform.rotation) : (Vector3.Zero, Quaternion.Identity);
    }
}
