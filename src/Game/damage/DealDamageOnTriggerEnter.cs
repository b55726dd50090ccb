using Engine.Core;
using Engine.Physics;

namespace Game.Damage;

/// <summary>
/// Damages whatever enters its trigger, at every entry and whether enabled or not: the body part and the
/// breakable object on the entering collider's object or its nearest ancestors. Colliders in its ignore set are
/// passed over entirely.
/// </summary>
public class DealDamageOnTriggerEnter : Behaviour
{
    /// <summary>Damage of one entry.</summary>
    public float damage;

    /// <summary>Raised with the entering collider after it was damaged.</summary>
    public EventList<Collider> OnEnter = new();

    private readonly HashSet<Collider> ignore = [];

    /// <summary>Leaves <paramref name="col"/> alone from now on; an empty collider is not added.</summary>
    public void SetIgnoreCollider(Collider? col)
    {
        if (col.IsAlive())
        {
            ignore.Add(col!);
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (ignore.Contains(other))
        {
            return;
        }

        DamageTargets.Hit(other.sceneObject, damage, withAncestors: true);
        OnEnter.Invoke(other);
    }
}
