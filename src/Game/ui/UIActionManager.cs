using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Damage;
using Game.Ragdoll;
using Game.World;

namespace Game.UI;

/// <summary>
/// The Sandbox's panel of a tapped object's context actions: one button per action, labelled and drawn by the
/// action's kind, placed beside the object on screen; an object with a countdown (a time bomb) gets the keypad
/// instead. The world's touch input reaches it through <see cref="TouchLinks.ActionPanel"/>.
/// </summary>
public sealed class UIActionManager : Behaviour, IActionPanel
{
    private static readonly InstanceSlot<UIActionManager> Slot = new();

    // The share of the screen's height kept between a view's anchor and the top or bottom edge.
    private const float EdgeMargin = 0.27f;

    /// <summary>The object the panel was last opened for.</summary>
    public SceneObject? currentObject;

    /// <summary>The button views, in display order; their number caps the actions shown.</summary>
    public List<UIActionButton> actionButton = [];

    /// <summary>The action panel.</summary>
    public Transform? actionPanelRoot;

    /// <summary>The time-bomb keypad.</summary>
    public UITimeBombInput? timeDelaySettingPanelRoot;

    /// <summary>How each kind of action is shown.</summary>
    public ActionButtonDataMapping[] actionButtonDataMappings = [];

    /// <summary>The mappings by action class name, filled at the start.</summary>
    [NonSerialized]
    public Dictionary<string, ActionButtonDataMapping> mappingDict = new(StringComparer.Ordinal);

    // The objects whose actions each view shows, so that a view whose object has gone closes instead of acting on
    // it. The two views open independently: opening one leaves the other as it was.
    private ActionManager? panelFor;
    private ActionManager? keypadFor;

    /// <summary>The scene's action panel, or null.</summary>
    public static UIActionManager? instance => Slot.Value;

    /// <summary>Whether the action panel or the keypad is open.</summary>
    public bool IsOpen => IsShown(actionPanelRoot) || IsShown(timeDelaySettingPanelRoot.OrNull()?.transform);

    /// <summary>Remembers <paramref name="currentObject"/> and, when it is set, shows its actions.</summary>
    public void ShowActionPanel(SceneObject currentObject)
    {
        this.currentObject = currentObject;
        if (currentObject.IsAlive())
        {
            LoadAction();
        }
    }

    /// <summary>Hides the action panel and the keypad.</summary>
    public void HidePanel()
    {
        SetShown(actionPanelRoot, false);
        SetShown(timeDelaySettingPanelRoot.OrNull()?.transform, false);
        panelFor = null;
        keypadFor = null;
    }

    /// <summary>
    /// Pins the rectangle of <paramref name="t"/> to the point <paramref name="viewPort"/> of the screen (fractions
    /// of its width and height), so that its authored layout is placed relative to that point.
    /// </summary>
    public void SetAnchorByViewPort(Transform? t, Vector2 viewPort)
    {
        if (t.IsAlive() && t!.GetComponent<RectTransform>() is { } rt)
        {
            rt.anchorMin = viewPort;
            rt.anchorMax = viewPort;
        }
    }

    /// <summary>
    /// Shows the actions of <see cref="currentObject"/>: the keypad for an object with a countdown, else one button
    /// per action. A dead character, or an object without actions, opens nothing and leaves open views as they are.
    /// </summary>
    public void LoadAction()
    {
        if (!currentObject.IsAlive())
        {
            return;
        }

        ActionManager? manager = currentObject!.GetComponentInParent<ActionManager>();
        RagdollController? ragdoll = currentObject.GetComponentInParent<RagdollController>();
        if ((ragdoll is not null && ragdoll.isDead) || manager is null)
        {
            return;
        }

        List<ActionItem> actions = [.. manager.dict.Values.Where(a => a.IsAlive())];
        Vector2 p = ViewportPointOf(manager);
        if (manager.GetActionItem(nameof(DelayActive)) is DelayActive delay)
        {
            if (timeDelaySettingPanelRoot.IsAlive())
            {
                keypadFor = manager;
                timeDelaySettingPanelRoot!.Init(delay);
                PlaceBeside(timeDelaySettingPanelRoot.transform, p);
                SetShown(timeDelaySettingPanelRoot.transform, true);
            }

            return;
        }

        for (int j = 0; j < actionButton.Count; j++)
        {
            UIActionButton? button = actionButton[j].OrNull();
            if (button is null)
            {
                continue;
            }

            if (j < actions.Count)
            {
                ActionItem action = actions[j];
                mappingDict.TryGetValue(action.GetType().Name, out ActionButtonDataMapping? row);
                button.Init(row?.icon, row?.name, action);
                button.sceneObject.SetActive(true);
            }
            else
            {
                button.sceneObject.SetActive(false);
            }
        }

        panelFor = actions.Count > 0 ? manager : null;
        PlaceBeside(actionPanelRoot, p);
        SetShown(actionPanelRoot, actions.Count > 0);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Slot.Set(this);
        TouchLinks.ActionPanel = this;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        foreach (ActionButtonDataMapping? row in actionButtonDataMappings)
        {
            if (row is not null && !string.IsNullOrEmpty(row.actionClassName))
            {
                mappingDict[row.actionClassName] = row;
            }
        }
    }

    /// <summary>
    /// Pins a view to the object's point on the screen, on the side with more room (the left one in the right part
    /// of the screen), moved clear of the top and bottom edges so that the whole view shows.
    /// </summary>
    public void PlaceBeside(Transform? view, Vector2 viewPort)
    {
        SetAnchorByViewPort(view, new Vector2(viewPort.X, Math.Clamp(viewPort.Y, EdgeMargin, 1f - EdgeMargin)));
        if (view.IsAlive() && view!.GetComponent<RectTransform>() is { } rt)
        {
            bool onLeft = viewPort.X > 0.6f;
            rt.pivot = new Vector2(onLeft ? 1f : 0f, rt.pivot.Y);
            rt.anchoredPosition = new Vector2(MathF.Abs(rt.anchoredPosition.X) * (onLeft ? -1f : 1f), rt.anchoredPosition.Y);
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        Follow(actionPanelRoot, ref panelFor);
        Follow(timeDelaySettingPanelRoot.OrNull()?.transform, ref keypadFor);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Slot.ClearIf(this);
        if (ReferenceEquals(TouchLinks.ActionPanel, this))
        {
            TouchLinks.ActionPanel = null;
        }
    }

    private static Vector2 ViewportPointOf(ActionManager manager)
    {
        Transform anchor = manager.panelDisplayRoot.OrNull() ?? manager.transform;
        if (Camera.main is not { } cam)
        {
            return new Vector2(0.5f);
        }

        Vector3 v = cam.WorldToViewportPoint(anchor.position);
        return new Vector2(v.X, v.Y);
    }

    // An open view follows its object across the screen, and closes once the object has gone (removed, blown up,
    // burnt out), so that it never offers what no longer exists.
    private void Follow(Transform? view, ref ActionManager? owner)
    {
        if (!IsShown(view))
        {
            return;
        }

        if (!owner.IsAlive() || !owner!.isActiveAndEnabled)
        {
            owner = null;
            SetShown(view, false);
            return;
        }

        PlaceBeside(view, ViewportPointOf(owner));
    }

    private static bool IsShown(Transform? t) => t.IsAlive() && t!.sceneObject.activeSelf;

    private static void SetShown(Transform? t, bool shown)
    {
        if (t.IsAlive() && t!.sceneObject.activeSelf != shown)
        {
            t.sceneObject.SetActive(shown);
        }
    }

    /// <summary>How one kind of action is shown: its class name, its icon and its button label.</summary>
    [Serializable]
    public sealed class ActionButtonDataMapping
    {
        /// <summary>The class name of the action kind, such as "ActiveAction".</summary>
        public string? actionClassName;

        /// <summary>The button's icon.</summary>
        public Sprite? icon;

        /// <summary>The button's label.</summary>
        public string? name;
    }
}
