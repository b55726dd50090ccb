using System.Numerics;
using Engine.Core;

namespace Game.Damage;

/// <summary>Turns its object steadily, so many degrees per second of game time about each axis (wheels, fans).</summary>
public sealed class SimpleRotate : Behaviour
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 angularVelocity;

    /// <summary>The axes turned about: the object's own (default) or the world's.</summary>
    public Space space = Space.Self;

    /// <inheritdoc/>
    protected override void Update() => transform.Rotate(angularVelocity * Time.deltaTime, space);
}
