using Engine.Core;

namespace Engine.UI;

/// <summary>A control that runs <see cref="onClick"/> when clicked while interactable: pressed and released on it, without a drag in between.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>What the click does.</summary>
    public ButtonClickedEvent onClick = new();

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        try
        {
            onClick.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }
}
