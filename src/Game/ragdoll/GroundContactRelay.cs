using Engine.Core;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>
/// Hands the contacts of a body the ragdoll stands on (a foot) to the ragdoll's <see cref="GroundCheck"/>, which
/// sits on the main body: a hopper lands on its feet, and the sensor has to hear that.
/// </summary>
public sealed class GroundContactRelay : Behaviour
{
    /// <summary>The sensor that hears this body's contacts.</summary>
    public GroundCheck? groundCheck;

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision) => groundCheck.OrNull()?.ContactBegan(collision.thisCollider, collision.collider);

    /// <inheritdoc/>
    protected override void OnCollisionExit(Collision collision) => groundCheck.OrNull()?.ContactEnded(collision.thisCollider, collision.collider);
}
