using Engine.Core;
using Engine.UI;

namespace Game.Frame;

/// <summary>Makes its calls each time its object becomes active: the scene's way to bind calls (also with an argument) to a panel's opening.</summary>
public sealed class EnableEvents : Behaviour
{
    /// <summary>Called on every activation, in the order added.</summary>
    public ButtonClickedEvent onEnable = new();

    /// <inheritdoc/>
    protected override void OnEnable() => onEnable.Invoke();
}
