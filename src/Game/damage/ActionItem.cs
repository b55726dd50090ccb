using Engine.Core;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>
/// One context action of an actionable object: an on/off state that every tap toggles, with event lists that the
/// templates wire to what the action sets off. Kinds override <see cref="Action"/>.
/// </summary>
public abstract class ActionItem : Behaviour, IToggleAction
{
    /// <summary>On/off state; changed only by the toggle.</summary>
    public bool actionState;

    /// <summary>Raised with the new state on every toggle.</summary>
    public EventList<bool> onStateChanged = new();

    /// <summary>Raised when a toggle turns the state on.</summary>
    public EventList onActiveState = new();

    /// <summary>Raised when a toggle turns the state off.</summary>
    public EventList onInactiveState = new();

    /// <summary>The manager whose table holds this action (set when that manager wakes).</summary>
    public ActionManager? actionManager { get; private set; }

    /// <summary>Performs the action; the base toggles the state and raises the state events.</summary>
    public virtual void Action()
    {
        actionState = !actionState;
        onStateChanged.Invoke(actionState);
        if (actionState)
        {
            onActiveState.Invoke();
        }
        else
        {
            onInactiveState.Invoke();
        }
    }

    /// <inheritdoc/>
    bool IToggleAction.actionState => actionState;

    /// <summary>Sets the owning manager.</summary>
    public void Init(ActionManager actionManager) => this.actionManager = actionManager;
}
