using Engine.Core;
using Engine.UI;

namespace Game.Ragdoll;

/// <summary>
/// A character the player can steer by hand: while <see cref="isControl"/> holds it follows the control panel's
/// stick (<see cref="inputX"/>) and triggers its abilities on request instead of acting by itself. This holds the
/// members the HUD works with; the character's own motion builds on them.
/// </summary>
public class MyCharacterController : Behaviour
{
    /// <summary>Whether the player steers it.</summary>
    public bool isControl;

    /// <summary>The stick's sideways value, −1 to 1; 0 while the stick is released.</summary>
    public float inputX;

    /// <summary>Its abilities, in the order of the control panel's buttons.</summary>
    public List<Ability> abilities = [];

    /// <summary>Whether it has died.</summary>
    public bool isDead;

    /// <summary>Hands it to the player (true) or back to itself (false); the stick is released either way.</summary>
    public void SetControl(bool control)
    {
        isControl = control;
        inputX = 0f;
    }

    /// <summary>Takes the stick's sideways value, clamped to −1 … 1.</summary>
    public void UpdateInput(float x) => inputX = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;

    /// <summary>Uses ability <paramref name="index"/> when it exists, the character lives and its cooldown has run.</summary>
    /// <returns>Whether it was used.</returns>
    public bool TriggerSkill(int index)
    {
        if (isDead || index < 0 || index >= abilities.Count || abilities[index] is not { } ability)
        {
            return false;
        }

        return ability.Use(Time.time);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        float now = Time.time;
        foreach (Ability ability in abilities)
        {
            ability?.Refresh(now);
        }
    }
}

/// <summary>What an ability is: its name, its button's icon and its cooldown.</summary>
[Serializable]
public sealed class AbilityData
{
    /// <summary>Its name.</summary>
    public string name = string.Empty;

    /// <summary>The icon of its button.</summary>
    public Sprite? icon;

    /// <summary>Seconds before it can be used again.</summary>
    public float cooldown = 1f;
}

/// <summary>One ability of a character and its running cooldown.</summary>
[Serializable]
public sealed class Ability
{
    /// <summary>What it is.</summary>
    public AbilityData abilityData = new();

    /// <summary>The share of the cooldown still to run: 1 just after use, falling to 0 (ready).</summary>
    public float cdRate;

    /// <summary>Raised when it is used.</summary>
    [NonSerialized]
    public EventList onUse = new();

    private float usedAt = float.NegativeInfinity;

    /// <summary>
    /// The share of a <paramref name="cooldown"/> still to run <paramref name="elapsed"/> seconds after use, 0 to 1. A
    /// cooldown of 0 or less (or not a number) is always ready, so the cooldown ring never gets a NaN fill.
    /// </summary>
    public static float CooldownRate(float elapsed, float cooldown) =>
        cooldown > 0f && float.IsFinite(cooldown) ? Math.Clamp(1f - (elapsed / cooldown), 0f, 1f) : 0f;

    /// <summary>Uses it at <paramref name="now"/> when its cooldown has run.</summary>
    /// <returns>Whether it was used.</returns>
    public bool Use(float now)
    {
        Refresh(now);
        if (cdRate > 0f)
        {
            return false;
        }

        usedAt = now;
        Refresh(now);
        onUse.Invoke();
        return true;
    }

    /// <summary>Brings <see cref="cdRate"/> up to <paramref name="now"/>.</summary>
    public void Refresh(float now) => cdRate = float.IsNegativeInfinity(usedAt) ? 0f : CooldownRate(now - usedAt, abilityData?.cooldown ?? 0f);
}
