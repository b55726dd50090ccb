using Engine.Audio;
using Engine.Core;

namespace Game.Frame;

/// <summary>
/// The scene's player of the interface's click sound and the spawn sound, through one source: a new sound cuts
/// the one still playing. The scene holds one; it registers itself when created.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private static readonly InstanceSlot<AudioManager> registered = new();

    /// <summary>The source both sounds play through.</summary>
    public AudioSource? audioSource;

    /// <summary>The sound of a button press.</summary>
    public AudioClip? clickClip;

    /// <summary>The sound of a spawned item.</summary>
    public AudioClip? spawnClip;

    private bool warnedNoSource;

    /// <summary>The scene's sound player; null when there is none or it was destroyed.</summary>
    public static AudioManager? instance
    {
        get => registered.Value;
        private set => registered.Set(value);
    }

    /// <summary>Plays the click sound from its start.</summary>
    public void PlayClickSound() => PlayFromStart(clickClip);

    /// <summary>Plays the spawn sound from its start.</summary>
    public void PlaySpawnSound() => PlayFromStart(spawnClip);

    /// <summary>Registers this object as the scene's sound player.</summary>
    protected override void Awake() => instance = this;

    private void PlayFromStart(AudioClip? clip)
    {
        if (!audioSource.IsAlive())
        {
            if (!warnedNoSource)
            {
                warnedNoSource = true;
                Log.Warning("AudioManager on '" + ObjectName + "' has no audio source; its sounds are skipped.", this);
            }

            return;
        }

        // A clip whose file was missing was reported when it was loaded; the sound is simply skipped.
        if (clip is null)
        {
            return;
        }

        audioSource!.clip = clip;
        audioSource.Play();
    }
}
