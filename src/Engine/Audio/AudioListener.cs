using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: spatial sources are heard by their distance to it and
/// their direction from it. The first enabled listener is used; without one, the main camera stands in.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume of everything heard, 0 to 1.</summary>
    public static float volume
    {
        get => AudioSystem.Current.MasterVolume;
        set => AudioSystem.Current.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source except those that ignore the listener's pause.</summary>
    public static bool pause
    {
        get => AudioSystem.Current.Paused;
        set => AudioSystem.Current.Paused = value;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => AudioSystem.Current.Listeners.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => AudioSystem.Current.Listeners.Remove(this);
}
