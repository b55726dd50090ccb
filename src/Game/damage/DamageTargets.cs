using Engine.Core;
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
}
