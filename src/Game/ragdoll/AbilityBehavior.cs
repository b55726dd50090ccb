using Engine.Core;

namespace Game.Ragdoll;

/// <summary>The base of an ability's effect: it remembers the character whose ability made it.</summary>
public class AbilityBehavior : Behaviour
{
    /// <summary>The character whose ability made this effect.</summary>
    public SceneObject? owner { get; set; }
}
