using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// A named volume bus that sources send to (their output group). Its volume multiplies the volume of every
/// source in it and, through <see cref="parent"/>, the buses above it; a muted group silences its sources.
/// </summary>
public sealed class AudioMixerGroup : Asset
{
    private float volumeValue = 1f;

    /// <summary>Makes a group.</summary>
    public AudioMixerGroup(string groupName, AudioMixerGroup? parentGroup = null)
    {
        name = groupName;
        parent = parentGroup;
    }

    /// <summary>The mixer that holds this group, if any.</summary>
    public AudioMixer? audioMixer { get; internal set; }

    /// <summary>The bus this one feeds into, if any.</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>Linear volume, 0 to 1 (values outside are clamped).</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences the group.</summary>
    public bool mute { get; set; }

    /// <summary>The volume of this group times every group above it (0 when any is muted).</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            int guard = 0;
            for (AudioMixerGroup? g = this; g is not null && guard < 64; g = g.parent, guard++)
            {
                if (g.mute)
                {
                    return 0f;
                }

                v *= g.volumeValue;
            }

            return v;
        }
    }
}
