using Engine.Audio;
using Engine.Core;

namespace Shardwright;

/// <summary>
/// The game's table of destruction sounds: "Destruction1" to "Destruction4" (the first is every model's default
/// hit sound), each a positional, slightly pitch-varied play of the clip of the same name in the streaming-assets
/// folder's Sounds folder.
/// </summary>
public static class SoundTable
{
    /// <summary>The sound names of the table, in table order.</summary>
    public static readonly string[] DestructionNames = ["Destruction1", "Destruction2", "Destruction3", "Destruction4"];

    /// <summary>Base volume of a destruction sound (a hit scales it by its strength).</summary>
    public const float DestructionVolume = 0.8f;

    /// <summary>Distance at which a destruction sound fades out: a little beyond the widest view of the camera.</summary>
    public const float DestructionMaxDistance = 50f;

    /// <summary>Half-width of the pitch range of destruction sounds.</summary>
    public const float DestructionPitchSpread = 0.1f;

    /// <summary>The streaming-assets path of a sound's clip.</summary>
    public static string ClipPath(string name) => "Sounds/" + name + ".wav";

    /// <summary>
    /// A new table of the destruction sounds with their clips loaded. A missing or broken clip is reported once by
    /// the loader; its sound stays in the table without a clip (it plays silently), so that hits never look up a
    /// missing name.
    /// </summary>
    public static Sound[] Default()
    {
        var table = new Sound[DestructionNames.Length];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = new Sound
            {
                name = DestructionNames[i],
                clip = AudioClip.LoadFromStreamingAssets(ClipPath(DestructionNames[i])),
                volume = DestructionVolume,
                pitch = 1f,
                loop = false,
                use3Daudio = true,
                maxDis = DestructionMaxDistance,
                pitchRandomize = DestructionPitchSpread,
            };
        }

        return table;
    }

    /// <summary>Makes the scene's sound manager, an object "SoundManager" holding the default table.</summary>
    public static SoundManager CreateManager(Transform? parent = null)
    {
        SceneObject holder = parent is null ? new SceneObject("SoundManager") : new SceneObject("SoundManager", parent);
        SoundManager manager = holder.AddComponent<SoundManager>();
        manager.sounds = Default();
        return manager;
    }
}
