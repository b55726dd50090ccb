using System.Numerics;
using Engine.Core;
using Engine.UI;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Services;

/// <summary>The few interface pieces the services draw with: a root canvas, panels, labels and buttons.</summary>
internal static class Ui
{
    /// <summary>Banners draw above the game's panels and toasts.</summary>
    public const int BannerOrder = 29_000;

    /// <summary>Native overlay templates draw above banners.</summary>
    public const int NativeOverlayOrder = 29_500;

    /// <summary>Full-window ads and the consent form cover everything of the game.</summary>
    public const int FullScreenOrder = 30_000;

    /// <summary>The debug overlay stays readable over an ad.</summary>
    public const int DebugOrder = 31_000;

    /// <summary>A root canvas covering the window, kept across scene loads; unscaled, its units are pixels.</summary>
    public static SceneObject Canvas(string name, int sortingOrder, bool scaled = true)
    {
        var so = new SceneObject(name);
        Stretch(so.AddComponent<RectTransform>());
        if (scaled)
        {
            so.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        }

        Canvas canvas = so.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        so.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(so);
        return so;
    }

    /// <summary>A child rectangle between two anchor points with a margin in canvas units.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var so = new SceneObject(name, parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f);
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    /// <summary>A plain coloured panel; <paramref name="blocks"/> makes it catch touches.</summary>
    public static Image Panel(SceneObject parent, string name, Color colour, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default, bool blocks = true)
    {
        Image img = Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax).sceneObject.AddComponent<Image>();
        img.color = colour;
        img.raycastTarget = blocks;
        return img;
    }

    /// <summary>A label filling its parent with a margin.</summary>
    public static Text Label(SceneObject parent, string name, string text, int size, TextAnchor alignment, Color colour, bool bold = false, float margin = 0f)
    {
        Text t = Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(margin), new Vector2(-margin)).sceneObject.AddComponent<Text>();
        t.font = bold ? Font.Bold : Font.Default;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = colour;
        t.text = text;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a label; <paramref name="onClick"/> runs on the main thread when it is clicked.</summary>
    public static Button Button(SceneObject parent, string name, string label, Color colour, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Action onClick, int fontSize = 26)
    {
        Image img = Panel(parent, name, colour, anchorMin, anchorMax, offsetMin, offsetMax);
        Button b = img.sceneObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Label(img.sceneObject, "Label", label, fontSize, TextAnchor.MiddleCenter, Color.white, bold: true);
        return b;
    }

    /// <summary>Makes <paramref name="rt"/> cover its parent.</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    /// <summary>A colour from a text (a unit id), so each unit's creative keeps its look.</summary>
    public static Color Hue(string seed, float saturation = 0.55f, float value = 0.8f)
    {
        uint h = 2166136261;
        foreach (char c in seed)
        {
            h = (h ^ c) * 16777619;
        }

        return FromHsv((h % 360) / 360f, saturation, value);
    }

    public static Color FromHsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f);
        float f = (h * 6f) - i;
        float p = v * (1f - s), q = v * (1f - (f * s)), t = v * (1f - ((1f - f) * s));
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
