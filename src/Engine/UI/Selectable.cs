using Engine.Core;

namespace Engine.UI;

/// <summary>The look a control shows.</summary>
public enum SelectionState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>A pointer is over it.</summary>
    Highlighted,

    /// <summary>A pointer is pressing it.</summary>
    Pressed,

    /// <summary>It does not take input.</summary>
    Disabled,
}

/// <summary>How a control shows its state.</summary>
public enum SelectableTransition
{
    /// <summary>It does not change its look.</summary>
    None,

    /// <summary>It tints its target graphic.</summary>
    ColorTint,
}

/// <summary>The tints of a control's states.</summary>
[Serializable]
public sealed class ColorBlock
{
    /// <summary>Tint at rest.</summary>
    public Color normalColor = Color.white;

    /// <summary>Tint while a pointer is over it.</summary>
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);

    /// <summary>Tint while pressed.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplies every tint.</summary>
    public float colorMultiplier = 1f;

    /// <summary>Seconds (unscaled) a tint change takes.</summary>
    public float fadeDuration = 0.1f;
}

/// <summary>
/// The base of controls that take pointer input (buttons, sliders): an interactable flag (also switched off by a
/// non-interactable <see cref="CanvasGroup"/> above), and a tint of its target graphic for its state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField]
    private bool interactableValue = true;

    /// <summary>The graphic tinted for the control's state (its own graphic when not set).</summary>
    public Graphic? targetGraphic;

    /// <summary>How the state is shown.</summary>
    public SelectableTransition transition = SelectableTransition.ColorTint;

    /// <summary>The tints of the states.</summary>
    public ColorBlock colors = new();

    private bool pointerDown;
    private bool pointerInside;
    private SelectionState shown = (SelectionState)(-1);

    /// <summary>Whether the control takes input.</summary>
    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            RefreshState(false);
        }
    }

    /// <summary>The control's current state.</summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : pointerDown ? SelectionState.Pressed : pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The control's rectangle transform.</summary>
    public RectTransform rectTransform => sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>Whether the control and every canvas group above it allow input.</summary>
    public bool IsInteractable() => interactableValue && HasOwner && CanvasGroup.AllowsInteraction(transform);

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        pointerDown = true;
        RefreshState(false);
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        RefreshState(false);
    }

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        RefreshState(false);
    }

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        RefreshState(false);
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        targetGraphic ??= sceneObject.GetComponent<Graphic>();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RefreshState(true);

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        pointerDown = false;
        pointerInside = false;
        shown = (SelectionState)(-1);
        if (transition == SelectableTransition.ColorTint && targetGraphic.IsAlive())
        {
            targetGraphic!.CrossFadeColor(Color.white, 0f, true, true);
        }
    }

    /// <summary>Follows changes of canvas groups above (they do not tell their controls).</summary>
    protected internal override void Update() => RefreshState(false);

    private void RefreshState(bool instant)
    {
        if (!HasOwner || IsDestroyed)
        {
            return;
        }

        SelectionState s = currentSelectionState;
        if (s == shown)
        {
            return;
        }

        shown = s;
        if (transition != SelectableTransition.ColorTint || !targetGraphic.IsAlive())
        {
            return;
        }

        Color tint = s switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        float k = colors.colorMultiplier;
        tint = new Color(tint.r * k, tint.g * k, tint.b * k, tint.a * k);
        targetGraphic!.CrossFadeColor(tint, instant ? 0f : colors.fadeDuration, true, true);
    }
}
