using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Damage;
using Game.UI;
using static Game.Content.UiShapes;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// The look of the action panel and the time-bomb keypad on the Sandbox's interface canvas: a dark rounded column
/// of one button per action kind (its glyph and label), and a keypad with a display over the keys 1 to 9, C, 0 and
/// OK. Both sit beside the tapped object; both start hidden.
/// </summary>
public static class ActionPanelView
{
    /// <summary>Sorting order of the interface canvas: above the catalogue, below toasts and ads.</summary>
    public const int SortingOrder = 200;

    /// <summary>How far from the object's point on screen the views stand, in canvas units.</summary>
    public const float Gap = 56f;

    /// <summary>The action kinds that get buttons, with their labels and glyphs, in display order of the rows.</summary>
    public static readonly IReadOnlyList<(string ActionClass, string Label, string Icon)> Kinds =
    [
        (nameof(ActiveAction), "Activate", "Icons/UI/Activate.png"),
        (nameof(AttackAction), "Attack", "Icons/UI/Attack.png"),
        (nameof(ControlAction), "Control", "Icons/UI/Control.png"),
        (nameof(DestroyAction), "Destroy", "Icons/UI/Destroy.png"),
        (nameof(FlipAction), "Flip", "Icons/UI/Flip.png"),
    ];

    private const float ButtonWidth = 184f;
    private const float ButtonHeight = 56f;
    private const float KeySize = 64f;
    private const float KeyGap = 8f;
    private const float Padding = 10f;

    private static readonly Color KeyText = new(0.95f, 0.96f, 0.98f);
    private static readonly Color Display = new(0.02f, 0.03f, 0.04f, 0.95f);
    private static readonly Color DisplayText = new(1f, 0.42f, 0.3f);
    private static readonly Color OkFill = new(0.2f, 0.62f, 0.32f, 0.98f);
    private static readonly Color ClearFill = new(0.62f, 0.22f, 0.2f, 0.98f);

    /// <summary>
    /// Puts the interface canvas with the action panel and the keypad into the scene being built (or the active
    /// scene) and returns the panel's manager, which registers itself with the world's touch input.
    /// </summary>
    public static UIActionManager Create()
    {
        SceneObject canvas = RootCanvas("Interface", SortingOrder);
        var holder = new SceneObject("UIActionManager", canvas.transform);
        holder.SetActive(false);
        Stretch(holder.AddComponent<RectTransform>());
        UIActionManager manager = holder.AddComponent<UIActionManager>();

        SceneObject panel = View("ActionPanel", holder);
        VerticalLayoutGroup column = panel.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset { left = (int)Padding, right = (int)Padding, top = (int)Padding, bottom = (int)Padding };
        column.spacing = 6f;
        column.childAlignment = TextAnchor.UpperCenter;
        ContentSizeFitter fit = panel.AddComponent<ContentSizeFitter>();
        fit.verticalFit = FitMode.PreferredSize;
        fit.horizontalFit = FitMode.PreferredSize;
        foreach ((string _, string label, string _) in Kinds)
        {
            manager.actionButton.Add(ActionButton(panel, label));
        }

        manager.actionButtonDataMappings = [.. Kinds.Select(k => new UIActionManager.ActionButtonDataMapping
        {
            actionClassName = k.ActionClass,
            name = k.Label,
            icon = UiContent.LoadIcon(k.Icon),
        })];
        manager.actionPanelRoot = panel.transform;
        manager.timeDelaySettingPanelRoot = Keypad(holder);
        panel.SetActive(false);
        manager.timeDelaySettingPanelRoot.sceneObject.SetActive(false);
        holder.SetActive(true);
        return manager;
    }

    // A view pinned to a point of the screen by its anchors, standing beside it: its left edge Gap units to the right.
    private static SceneObject View(string name, SceneObject parent)
    {
        var so = new SceneObject(name, parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(Gap, 0f);
        Rounded(so, 18, SheetFill, SheetRim, 1.5f);
        return so;
    }

    private static UIActionButton ActionButton(SceneObject panel, string label)
    {
        var so = new SceneObject(label, panel.transform);
        so.AddComponent<RectTransform>().sizeDelta = new Vector2(ButtonWidth, ButtonHeight);
        Image back = Rounded(so, 12, CellFill, CellRim, 1f);
        Button button = so.AddComponent<Button>();
        button.targetGraphic = back;

        var iconObject = new SceneObject("Icon", so.transform);
        RectTransform irt = iconObject.AddComponent<RectTransform>();
        irt.anchorMin = irt.anchorMax = irt.pivot = new Vector2(0f, 0.5f);
        irt.anchoredPosition = new Vector2(8f, 0f);
        irt.sizeDelta = new Vector2(44f);
        Image icon = iconObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        Text text = Label(so, "Label", Font.Bold, 22, TextAnchor.MiddleLeft, KeyText);
        text.rectTransform.offsetMin = new Vector2(62f, 0f);

        UIActionButton view = so.AddComponent<UIActionButton>();
        view.icon = icon;
        view.text = text;
        button.onClick.AddPersistentListener(view.OnClick);
        return view;
    }

    private static UITimeBombInput Keypad(SceneObject parent)
    {
        const float Width = (3f * KeySize) + (2f * KeyGap);
        const float DisplayHeight = 58f;
        SceneObject root = View("TimeBombInput", parent);
        root.GetComponent<RectTransform>()!.sizeDelta = new Vector2(Width + (2f * Padding), DisplayHeight + (4f * (KeySize + KeyGap)) + (2f * Padding));
        UITimeBombInput keypad = root.AddComponent<UITimeBombInput>();

        SceneObject display = Box("Display", root, new Vector2(Padding, -Padding), new Vector2(Width, DisplayHeight));
        Rounded(display, 10, Display, CellRim, 1f).raycastTarget = false;
        Text time = Label(display, "Time", Font.Bold, 38, TextAnchor.MiddleRight, DisplayText);
        time.rectTransform.offsetMax = new Vector2(-14f, 0f);
        time.text = "0";
        keypad.timeText = time;

        var keys = new SceneObject("Keys", root.transform);
        RectTransform krt = keys.AddComponent<RectTransform>();
        krt.anchorMin = krt.anchorMax = krt.pivot = new Vector2(0f, 1f);
        krt.anchoredPosition = new Vector2(Padding, -Padding - DisplayHeight - KeyGap);
        krt.sizeDelta = new Vector2(Width, (4f * KeySize) + (3f * KeyGap));
        GridLayoutGroup grid = keys.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(KeySize);
        grid.spacing = new Vector2(KeyGap);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;

        for (int digit = 1; digit <= 9; digit++)
        {
            Key(keys, digit.ToString(System.Globalization.CultureInfo.InvariantCulture), CellFill).onClick.AddPersistentListener(keypad.OnClickNumber, digit);
        }

        Key(keys, "C", ClearFill).onClick.AddPersistentListener(keypad.Clear);
        Key(keys, "0", CellFill).onClick.AddPersistentListener(keypad.OnClickNumber, 0);
        Key(keys, "OK", OkFill).onClick.AddPersistentListener(keypad.Action);
        return keypad;
    }

    private static Button Key(SceneObject keys, string label, Color fill)
    {
        var so = new SceneObject(label, keys.transform);
        so.AddComponent<RectTransform>().sizeDelta = new Vector2(KeySize);
        Button button = so.AddComponent<Button>();
        button.targetGraphic = Rounded(so, 12, fill, CellRim, 1f);
        Label(so, "Label", Font.Bold, 28, TextAnchor.MiddleCenter, KeyText).text = label;
        return button;
    }
}
