using Engine.Audio;
using Engine.Core;

namespace Game.Frame;

/// <summary>Plays one clip, at most once per interval of game time: calls that come sooner are dropped, not queued.</summary>
public sealed class SingleSound : Behaviour
{
    /// <summary>The clip to play.</summary>
    public AudioClip? clip;

    /// <summary>The source the clip plays through.</summary>
    public AudioSource? audioSource;

    /// <summary>Least game time between two plays, in seconds.</summary>
    public float timeInteval = 0.2f;

    /// <summary>Game time after which the next play is allowed.</summary>
    public float nextPlayTime;

    private bool warnedNoSource;

    /// <summary>Plays the clip unless the last play was too recent.</summary>
    public void Play()
    {
        if (Due())
        {
            audioSource!.clip = clip;
            audioSource.Play();
        }
    }

    /// <summary>
    /// Plays the clip as <see cref="Play"/> does, but through a source of its own at the source's place, with its
    /// settings: the play lasts when the object that carries the source is switched off or removed right after.
    /// </summary>
    public void PlayDetached()
    {
        if (!Due())
        {
            return;
        }

        AudioSource from = audioSource!;
        if (AudioSource.PlayClipAtPoint(clip, from.transform.position, from.volume) is { } copy)
        {
            copy.pitch = from.pitch;
            copy.spatialBlend = from.spatialBlend;
            copy.minDistance = from.minDistance;
            copy.maxDistance = from.maxDistance;
        }
    }

    // Whether a play may start now: a source and a clip exist and the last play is long enough ago.
    private bool Due()
    {
        if (!audioSource.IsAlive())
        {
            if (!warnedNoSource)
            {
                warnedNoSource = true;
                Log.Warning("SingleSound on '" + ObjectName + "' has no audio source; its sound is skipped.", this);
            }

            return false;
        }

        float now = Time.time;
        if (!(now > nextPlayTime))
        {
            return false;
        }

        nextPlayTime = now + timeInteval;
        return clip is not null;
    }
}
