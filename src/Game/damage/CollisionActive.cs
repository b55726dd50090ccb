using Engine.Core;
using Engine.Physics;

namespace Game.Damage;

/// <summary>Raises <see cref="onCollision"/> whenever a collider enters its trigger.</summary>
public class CollisionActive : Behaviour
{
    /// <summary>Raised at every trigger entry.</summary>
    public EventList onCollision = new();

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => onCollision.Invoke();
}
