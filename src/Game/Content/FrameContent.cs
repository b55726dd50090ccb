using Engine.Audio;
using Engine.Core;
using Game.Frame;

namespace Game.Content;

/// <summary>
/// The authored parts of the shared services: the interface sounds and the objects that carry the scene's
/// sound player and delayed-action runner.
/// </summary>
public static class FrameContent
{
    /// <summary>The button click sound, in the streaming-assets folder.</summary>
    public const string ClickSoundPath = "Sounds/UI_Click.wav";

    /// <summary>The sound of a spawned item, in the streaming-assets folder.</summary>
    public const string SpawnSoundPath = "Sounds/Spawn.wav";

    private static readonly RunLocal<Dictionary<string, AudioClip?>> Clips = new(static () => new(StringComparer.Ordinal));

    /// <summary>
    /// Makes the scene's sound player: an object "AudioManager" with its own non-positional source and the click
    /// and spawn clips. A missing sound file is reported once per run and its sound is skipped.
    /// </summary>
    public static AudioManager CreateAudioManager(Transform? parent = null)
    {
        SceneObject holder = parent is null ? new SceneObject("AudioManager") : new SceneObject("AudioManager", parent);
        AudioSource source = holder.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = false;
        source.spatialBlend = 0f;
        AudioManager manager = holder.AddComponent<AudioManager>();
        manager.audioSource = source;
        manager.clickClip = LoadClip(ClickSoundPath);
        manager.spawnClip = LoadClip(SpawnSoundPath);
        return manager;
    }

    /// <summary>Makes the scene's runner of delayed actions on an object "CorotineManager".</summary>
    public static CorotineManager CreateCorotineManager(Transform? parent = null)
    {
        SceneObject holder = parent is null ? new SceneObject("CorotineManager") : new SceneObject("CorotineManager", parent);
        return holder.AddComponent<CorotineManager>();
    }

    /// <summary>
    /// The clip at <paramref name="relativePath"/> in the streaming-assets folder, read once per engine run; null
    /// (after the loader's one warning) when the file is missing or unreadable.
    /// </summary>
    internal static AudioClip? LoadClip(string relativePath)
    {
        Dictionary<string, AudioClip?> clips = Clips.Value;
        if (!clips.TryGetValue(relativePath, out AudioClip? clip))
        {
            // The loader reports a missing or broken file itself, in one line.
            clip = AudioClip.LoadFromStreamingAssets(relativePath);
            clips[relativePath] = clip;
        }

        return clip;
    }
}
