using Engine.Core;
using Engine.Physics;

namespace Game.Damage;

/// <summary>
/// Damages what it runs into, once per contact that begins: the body part and the breakable object on the other
/// object or its nearest ancestors. The contact event is raised even while the component is disabled, the damage
/// only while it is enabled.
/// </summary>
public class DealDamageOnCollision : Behaviour
{
    /// <summary>Damage of one contact.</summary>
    public float damage;

    /// <summary>Raised at every contact that begins, enabled or not.</summary>
    public EventList onCollision = new();

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        onCollision.Invoke();
        if (enabled && this.IsAlive())
        {
            DamageTargets.Hit(collision.gameObject, damage, withAncestors: true);
        }
    }
}
