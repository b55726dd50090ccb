using Engine.Core;

namespace Game.Damage;

/// <summary>A base for item behaviours that answer being switched on and being selected; both do nothing here.</summary>
public class ItemBase : Behaviour
{
    /// <summary>The item was switched on.</summary>
    public virtual void Active()
    {
    }

    /// <summary>The item was selected.</summary>
    public virtual void OnSelected()
    {
    }
}
