using Engine.Audio;
using Engine.Core;

namespace Game.Frame;

/// <summary>
/// Plays one of several clips at random, at most once per interval of game time: calls that come sooner are
/// dropped, not queued.
/// </summary>
public sealed class RandomSound : Behaviour
{
    /// <summary>The clips to choose from.</summary>
    public AudioClip?[] clips = [];

    /// <summary>The source the clips play through.</summary>
    public AudioSource? audioSource;

    /// <summary>Least game time between two plays, in seconds.</summary>
    public float timeInteval = 0.2f;

    /// <summary>Game time after which the next play is allowed.</summary>
    public float nextPlayTime;

    /// <summary>Seconds added to the interval after each play.</summary>
    public float extraDelay;

    private bool warnedNoSource;

    /// <summary>Plays a random clip unless the last play was too recent.</summary>
    public void Play()
    {
        if (!audioSource.IsAlive())
        {
            if (!warnedNoSource)
            {
                warnedNoSource = true;
                Log.Warning("RandomSound on '" + ObjectName + "' has no audio source; its sounds are skipped.", this);
            }

            return;
        }

        if (clips is null || clips.Length == 0)
        {
            return;
        }

        float now = Time.time;
        if (!(now > nextPlayTime))
        {
            return;
        }

        nextPlayTime = now + timeInteval + extraDelay;
        AudioClip? clip = clips[GameRandom.Range(0, clips.Length)];
        if (clip is null)
        {
            return;
        }

        audioSource!.clip = clip;
        audioSource.Play();
    }
}
