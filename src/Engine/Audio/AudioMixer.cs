using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// A set of volume buses (<see cref="AudioMixerGroup"/>) with named parameters: a parameter exposes a group's
/// volume in decibels, as settings screens usually set it (<c>mixer.SetFloat("MusicVolume", -6)</c>).
/// </summary>
public sealed class AudioMixer : Asset
{
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    /// <summary>Makes a mixer with a "Master" group.</summary>
    public AudioMixer(string mixerName = "Mixer")
    {
        name = mixerName;
        master = CreateGroup("Master", null);
    }

    /// <summary>The top group.</summary>
    public AudioMixerGroup master { get; }

    /// <summary>Every group, in the order made.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Makes a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup CreateGroup(string groupName, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(groupName, parent ?? (groups.Count > 0 ? master : null)) { audioMixer = this };
        groups.Add(g);
        return g;
    }

    /// <summary>
    /// The groups whose path ("Master/Music/Drums") ends with <paramref name="subPath"/> or whose name equals it;
    /// an empty path gives every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath))
        {
            return groups.ToArray();
        }

        return groups.Where(g => g.name == subPath || PathOf(g).EndsWith(subPath, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Exposes a group's volume as the parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels (0 dB full, -80 dB or less silent); false for an unknown parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!exposed.TryGetValue(parameter, out AudioMixerGroup? g))
        {
            Log.Warning("The mixer '" + name + "' has no parameter named " + parameter + ".");
            return false;
        }

        g.volume = decibels <= -80f ? 0f : MathF.Pow(10f, decibels / 20f);
        return true;
    }

    /// <summary>Reads an exposed volume in decibels; false for an unknown parameter.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        if (!exposed.TryGetValue(parameter, out AudioMixerGroup? g))
        {
            decibels = 0f;
            return false;
        }

        decibels = g.volume <= 1e-4f ? -80f : 20f * MathF.Log10(g.volume);
        return true;
    }

    /// <summary>Sets an exposed volume back to full (0 dB).</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    private static string PathOf(AudioMixerGroup g)
    {
        var names = new List<string>();
        int guard = 0;
        for (AudioMixerGroup? x = g; x is not null && guard < 64; x = x.parent, guard++)
        {
            names.Add(x.name);
        }

        names.Reverse();
        return string.Join("/", names);
    }
}
