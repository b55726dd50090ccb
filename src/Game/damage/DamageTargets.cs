using Engine.Core;
using Game.Items;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>How the damage dealers hand a float damage to the two kinds of receiver found on an object.</summary>
internal static class DamageTargets
{
    /// <summary>
    /// Damages the body part and the breakable object on <paramref name="target"/> or, with
    /// <paramref name="withAncestors"/>, on its nearest ancestors that carry one; both when both exist. The
    /// breakable object takes the damage cut toward zero.
    /// </summary>
    public static void Hit(SceneObject? target, float damage, bool withAncestors)
    {
        if (!target.IsAlive())
        {
            return;
        }

        RagdollBodyPart? part = withAncestors ? target!.GetComponentInParent<RagdollBodyPart>() : target!.GetComponent<RagdollBodyPart>();
        part?.TakeDamage(damage);

        // The body part's own reaction may have removed the object.
        if (!target.IsAlive())
        {
            return;
        }

        Destructible? breakable = withAncestors ? target.GetComponentInParent<Destructible>() : target.GetComponent<Destructible>();
        breakable?.TakeDamage(Destructible.Truncate(damage));
    }

    /// <summary>
    /// What a shot or a strike does to the object it reaches: the body part and the breakable object on it or above
    /// it take <paramref name="damage"/>, then a damage-sensitive marker on it or above it sets off the bomb on that
    /// marker's object or above it. A marker with no bomb above it does nothing.
    /// </summary>
    public static void HitAndSetOff(SceneObject? target, float damage)
    {
        Hit(target, damage, withAncestors: true);
        if (target.IsAlive() && target!.GetComponentInParent<InfluentByDamage>() is { } marker)
        {
            marker.GetComponentInParent<Bomb>()?.Explore();
        }
    }
}
