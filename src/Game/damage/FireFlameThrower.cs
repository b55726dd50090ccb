using Engine.Core;

namespace Game.Damage;

/// <summary>Marks a flame-thrower's nozzle on its templates; it has no behaviour of its own.</summary>
public sealed class FireFlameThrower : Behaviour;
