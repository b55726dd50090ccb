using Engine.Core;
using Engine.Rendering;

namespace Game.Damage;

/// <summary>A pooled flame: stops its particles and goes back to the effects manager's pool that holds it.</summary>
public sealed class ResetRagDollFire : Behaviour
{
    /// <summary>Set before the flame's first frame.</summary>
    public bool start;

    /// <summary>Set when the flame was handed back, cleared whenever it is switched on again.</summary>
    public bool reset;

    /// <summary>
    /// Stops the flame and offers it to both flame pools of the scene's effects manager; the pool that holds it
    /// takes it back (stops it, switches it off, keeps it under the manager), the other one leaves it alone.
    /// </summary>
    public void ResetEffect()
    {
        ParticleSystem? effect = GetComponent<ParticleSystem>();
        effect?.Stop();
        if (ManagerEffects.instance is { } effects && effect is not null)
        {
            effects.RestoreFireOnRagdollEffects(effect);
            effects.RestoreFireOnActiveManagerEffects(effect);
        }

        reset = true;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => reset = false;

    /// <inheritdoc/>
    protected override void Start() => start = true;
}
