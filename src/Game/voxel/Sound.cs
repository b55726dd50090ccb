using Engine.Audio;

namespace Shardwright;

/// <summary>One named sound of a <see cref="SoundManager"/>: its clip, how it is played and the sources now playing it.</summary>
[Serializable]
public sealed class Sound
{
    /// <summary>The key every play, stop and query uses (exact, case-sensitive).</summary>
    public string? name;

    /// <summary>The clip played.</summary>
    public AudioClip? clip;

    /// <summary>Sources started for this sound and not yet known to be gone.</summary>
    [NonSerialized]
    public List<AudioSource> source = new();

    /// <summary>Tag of the caller of the latest play; <see cref="SoundManager.Stop(string, string)"/> compares it.</summary>
    public string? auth;

    /// <summary>Base volume, 0 to 1.</summary>
    public float volume;

    /// <summary>Base pitch.</summary>
    public float pitch;

    /// <summary>The source loops (and is then never removed by itself).</summary>
    public bool loop;

    /// <summary>Positional plays are fully spatial.</summary>
    public bool use3Daudio;

    /// <summary>Distance at which the linear roll-off reaches silence.</summary>
    public float maxDis;

    /// <summary>Half-width of the random pitch range of positional plays.</summary>
    public float pitchRandomize;

    /// <summary>The mixer group the source plays into.</summary>
    public AudioMixerGroup? group;
}
