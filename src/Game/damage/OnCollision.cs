using Engine.Core;
using Engine.Physics;

namespace Game.Damage;

/// <summary>Raises <see cref="onCollision"/> whenever a contact begins.</summary>
public class OnCollision : Behaviour
{
    /// <summary>Raised at every contact that begins.</summary>
    public EventList onCollision = new();

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision) => onCollision.Invoke();
}
