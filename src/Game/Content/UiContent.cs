using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.UI;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// The authored parts of the interface that are shared between scenes: icons from the streaming-assets folder,
/// the toast view and the object that carries a scene's toast manager.
/// </summary>
public static class UiContent
{
    /// <summary>The resource path of the toast view template.</summary>
    public const string ToastTemplatePath = "UI/Toast";

    /// <summary>The sorting order of the toasts' canvas: above every other panel.</summary>
    public const int ToastSortingOrder = 500;

    /// <summary>The toast panel's colour: dark and translucent, so that white text reads on any background.</summary>
    public static readonly Color ToastPanelColor = new(0.06f, 0.07f, 0.09f, 0.84f);

    /// <summary>The thin light rim that sets the panel off from dark backgrounds.</summary>
    public static readonly Color ToastRimColor = new(1f, 1f, 1f, 0.28f);

    /// <summary>The colour of the text's drop shadow.</summary>
    public static readonly Color ToastShadowColor = new(0f, 0f, 0f, 0.75f);

    private static readonly RunLocal<Dictionary<string, Sprite>> Icons = new(static () => new(StringComparer.Ordinal));

    /// <summary>
    /// The sprite of the PNG file at <paramref name="relativePath"/> in the streaming-assets folder, read once per
    /// engine run. A missing file is reported once and gives a sprite that draws nothing.
    /// </summary>
    public static Sprite LoadIcon(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        Dictionary<string, Sprite> icons = Icons.Value;
        if (!icons.TryGetValue(relativePath, out Sprite? sprite))
        {
            // The texture reports a missing or broken file itself, once.
            sprite = Sprite.FromFile(relativePath);
            sprite.name = Path.GetFileNameWithoutExtension(relativePath);
            icons[relativePath] = sprite;
        }

        return sprite;
    }

    /// <summary>Registers the builders of the interface templates (the toast view).</summary>
    public static void RegisterTemplates() => Resources.RegisterTemplate(ToastTemplatePath, BuildToastTemplate);

    /// <summary>
    /// Makes a scene's toast manager on an object "ToastManager" that covers <paramref name="canvas"/> and draws
    /// above every other panel (a canvas of its own with <see cref="ToastSortingOrder"/>). Without a canvas the
    /// object is a root canvas of its own. The toast template is registered first when it is not yet.
    /// </summary>
    public static ToastManager CreateToastManager(Transform? canvas = null)
    {
        if (!Resources.Contains(ToastTemplatePath))
        {
            RegisterTemplates();
        }

        SceneObject holder = canvas is null ? new SceneObject("ToastManager") : new SceneObject("ToastManager", canvas);
        RectTransform rt = holder.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        if (canvas is null)
        {
            CanvasScaler scaler = holder.AddComponent<CanvasScaler>();
            scaler.matchWidthOrHeight = 0.5f;
        }

        Canvas layer = holder.AddComponent<Canvas>();
        layer.overrideSorting = true;
        layer.sortingOrder = ToastSortingOrder;

        ToastManager manager = holder.AddComponent<ToastManager>();
        manager.toast = Resources.Load<Toast>(ToastTemplatePath);
        manager.root = holder.transform;
        return manager;
    }

    /// <summary>
    /// The toast view: a rounded dark panel in the upper middle of the screen with the message in bold white,
    /// over a soft shadow. It catches no touches, so a toast never blocks the world or a button.
    /// </summary>
    internal static SceneObject BuildToastTemplate()
    {
        SceneObject root = SceneObject.CreateTemplate("Toast");
        RectTransform rt = root.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.74f);
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(320f, 60f);

        CanvasGroup group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;

        Image panel = root.AddComponent<Image>();
        panel.sprite = RoundedRectSprite.Create(18, ToastPanelColor, ToastRimColor, 1.5f);
        panel.type = ImageType.Sliced;
        panel.color = Color.white;
        panel.raycastTarget = false;

        Toast toast = root.AddComponent<Toast>();
        toast.canvasGroup = group;
        toast.fadeDuration = 0.35f;
        toast.shadow = Label(root, "Shadow", toast.padding, new Vector2(0f, -2f), ToastShadowColor);
        toast.text = Label(root, "Text", toast.padding, Vector2.Zero, Color.white);
        return root;
    }

    private static Text Label(SceneObject parent, string name, Vector2 padding, Vector2 shift, Color colour)
    {
        var so = new SceneObject(name, parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.offsetMin = padding + shift;
        rt.offsetMax = -padding + shift;
        Text text = so.AddComponent<Text>();
        text.font = Font.Bold;
        text.fontSize = 30;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.color = colour;
        text.raycastTarget = false;
        return text;
    }
}
