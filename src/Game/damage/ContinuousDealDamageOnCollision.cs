using Engine.Core;
using Engine.Physics;

namespace Game.Damage;

/// <summary>
/// Damages what it rests on, at most once per <see cref="delay"/>: the body part and the breakable object on the
/// touched object itself (not its ancestors). The pause belongs to the dealer, so while it touches several
/// objects only the first contact handled after the pause deals damage.
/// </summary>
public class ContinuousDealDamageOnCollision : Behaviour
{
    /// <summary>Damage of one hit.</summary>
    public float damage;

    /// <summary>Seconds of game time between hits.</summary>
    public float delay = 0.3f;

    /// <summary>The game time after which the next hit may come.</summary>
    public float nextTime;

    /// <inheritdoc/>
    protected override void OnCollisionStay(Collision collision)
    {
        if (!enabled || Time.time <= nextTime)
        {
            return;
        }

        DamageTargets.Hit(collision.gameObject, damage, withAncestors: false);
        nextTime = Time.time + delay;
    }
}
