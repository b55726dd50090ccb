using Engine.Audio;
using Engine.Core;

namespace Game.Items;

/// <summary>The beep of a bomb's countdown, bound to the countdown's tick: one short beep per second left.</summary>
public sealed class CountdownBeep : Behaviour
{
    /// <summary>The beep.</summary>
    public AudioClip? clip;

    /// <summary>The source it plays through, on the bomb.</summary>
    public AudioSource? audioSource;

    /// <summary>Plays one beep; <paramref name="secondsLeft"/> is the tick's count, which every beep shares.</summary>
    public void Beep(int secondsLeft)
    {
        if (audioSource.IsAlive() && clip is not null)
        {
            audioSource!.PlayOneShot(clip);
        }
    }
}
