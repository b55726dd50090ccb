using Engine.Core;
using Engine.UI;
using Game.Damage;

namespace Game.UI;

/// <summary>One button of the action panel: the icon and label of an action's kind, and the action a tap runs.</summary>
public sealed class UIActionButton : Behaviour
{
    /// <summary>The kind's icon.</summary>
    public Image? icon;

    /// <summary>The kind's label.</summary>
    public Text? text;

    /// <summary>The action a tap runs.</summary>
    public ActionItem? action;

    /// <summary>Binds the button to <paramref name="boundAction"/>, shown with <paramref name="buttonIcon"/> and <paramref name="actionName"/> (none for either leaves it empty).</summary>
    public void Init(Sprite? buttonIcon, string? actionName, ActionItem boundAction)
    {
        if (icon.IsAlive())
        {
            icon!.sprite = buttonIcon;
            icon.enabled = buttonIcon is not null;
        }

        action = boundAction;
        if (text.IsAlive())
        {
            text!.text = actionName ?? string.Empty;
        }
    }

    /// <summary>Runs the bound action (unless its object has gone since the panel opened), then closes the panel.</summary>
    public void OnClick()
    {
        if (action.IsAlive())
        {
            action!.Action();
        }

        UIActionManager.instance?.HidePanel();
    }
}
