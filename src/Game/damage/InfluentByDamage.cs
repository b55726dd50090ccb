using Engine.Core;

namespace Game.Damage;

/// <summary>Marks a bomb that damage sets off: blasts, bullets, light balls, lightning and fire make it go.</summary>
public sealed class InfluentByDamage : Behaviour;
