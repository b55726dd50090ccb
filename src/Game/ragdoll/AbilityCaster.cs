using Engine.Core;

namespace Game.Ragdoll;

/// <summary>The three moments of one ability, which the character's template wires to what the ability does.</summary>
public class AbilityCaster : Behaviour
{
    /// <summary>Raised when the ability starts.</summary>
    public EventList OnBeginCast = new();

    /// <summary>Raised at the moment it takes effect.</summary>
    public EventList OnCastAbility = new();

    /// <summary>Raised when its animation is over.</summary>
    public EventList OnEndAbility = new();

    /// <summary>The ability starts.</summary>
    public void BeginAbility() => OnBeginCast.Invoke();

    /// <summary>The ability takes effect.</summary>
    public void Cast() => OnCastAbility.Invoke();

    /// <summary>The ability is over.</summary>
    public void EndAbility() => OnEndAbility.Invoke();
}
