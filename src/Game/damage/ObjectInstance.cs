using Engine.Core;

namespace Game.Damage;

/// <summary>Marks an object placed in the world as one of the game's items.</summary>
public class ObjectInstance : Behaviour;
