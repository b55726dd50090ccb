using Engine.Core;

namespace Game.Damage;

/// <summary>The shared shape of the activate and attack actions: the toggle, then <see cref="onActiveAction"/>.</summary>
public abstract class ActivatingAction : ActionItem
{
    /// <summary>Raised after every toggle and by <see cref="Active"/>.</summary>
    public EventList onActiveAction = new();

    /// <inheritdoc/>
    public override void Action()
    {
        base.Action();
        onActiveAction.Invoke();
    }

    /// <summary>Raises <see cref="onActiveAction"/> without touching the state.</summary>
    public void Active() => onActiveAction.Invoke();
}
