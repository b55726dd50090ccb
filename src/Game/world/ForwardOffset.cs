using System.Numerics;
using Engine.Core;

namespace Game.World;

/// <summary>The turn that lines a gun's model up with the direction it fires in, used when a finger aims it.</summary>
public sealed class ForwardOffset : Behaviour
{
    /// <summary>Euler angles in degrees, applied about the gun's own axes after it is turned toward the aim.</summary>
    public Vector3 offset;
}
