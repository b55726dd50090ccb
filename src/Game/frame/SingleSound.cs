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
        if (!audioSource.IsAlive())
        {
            if (!warnedNoSource)
            {
                warnedNoSource = true;
                Log.Warning("SingleSound on '" + ObjectName + "' has no audio source; its sound is skipped.", this);
            }

            return;
        }

        float now = Time.time;
        if (!(now > nextPlayTime))
        {
            return;
        }

        nextPlayTime = now + timeInteval;
        if (clip is null)
        {
            return;
        }

        audioSource!.clip = clip;
        audioSource.Play();
    }
}
