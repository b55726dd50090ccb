using Engine.Core;

namespace Game.Frame;

/// <summary>
/// A popup that reports its button click (to the authored listeners, then to the callback of whoever showed
/// it) and hides itself one second later.
/// </summary>
public sealed class AskAgePopup : Behaviour
{
    /// <summary>Authored listeners of the click.</summary>
    public EventList OnPopupClick = new();

    /// <summary>The callback given to <see cref="ShowPopup"/>; called after the authored listeners.</summary>
    public Action? OnPoupClicked;

    /// <summary>Shows the popup; <paramref name="onClick"/> is called when its button is pressed.</summary>
    public void ShowPopup(Action? onClick)
    {
        OnPoupClicked = onClick;
        sceneObject.SetActive(true);
    }

    /// <summary>Answers the button: tells the listeners and hides the popup after 1 s of game time.</summary>
    public void PopupClick()
    {
        OnPopupClick?.Invoke();
        OnPoupClicked?.Invoke();
        Invoke(nameof(DisablePopup), 1f);
    }

    /// <summary>Hides the popup.</summary>
    public void DisablePopup()
    {
        if (sceneObject.IsAlive())
        {
            sceneObject.SetActive(false);
        }
    }
}
