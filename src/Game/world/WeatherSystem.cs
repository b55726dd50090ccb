using Engine.Core;

namespace Game.World;

/// <summary>Holds the one live weather effect of the Sandbox and swaps it for another on request.</summary>
public sealed class WeatherSystem : Behaviour
{
    private static readonly InstanceSlot<WeatherSystem> Slot = new();

    /// <summary>The live weather effect, or null for clear weather.</summary>
    public SceneObject? currentWeather;

    /// <summary>The scene's weather system (the last one made).</summary>
    public static WeatherSystem? Instance => Slot.Value;

    /// <summary>Removes the current effect and, when <paramref name="prefab"/> is given, starts a copy of it.</summary>
    public void ChangeWeather(SceneObject? prefab)
    {
        if (currentWeather.IsAlive())
        {
            SceneObject.Destroy(currentWeather);
        }

        currentWeather = prefab is null ? null : SceneObject.Instantiate(prefab, prefab.transform.position, prefab.transform.rotation);
    }

    /// <inheritdoc/>
    protected override void Awake() => Slot.Set(this);
}
