using Engine.Core;

namespace Game.Damage;

/// <summary>Marks an item as a weapon held in the hand.</summary>
public class MeleeWeapon : Behaviour;
