using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.UI;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>The small building blocks the game's panels are laid out with: stretched rectangles, boxes, rounded sheets and labels.</summary>
internal static class UiShapes
{
    /// <summary>The dark translucent fill of the game's panels.</summary>
    public static readonly Color SheetFill = new(0.07f, 0.08f, 0.11f, 0.88f);

    /// <summary>The faint light rim round a panel.</summary>
    public static readonly Color SheetRim = new(1f, 1f, 1f, 0.16f);

    /// <summary>The fill of a panel's cells and buttons.</summary>
    public static readonly Color CellFill = new(0.2f, 0.23f, 0.3f, 0.96f);

    /// <summary>The rim of a panel's cells and buttons.</summary>
    public static readonly Color CellRim = new(1f, 1f, 1f, 0.12f);

    /// <summary>Makes the rectangle fill its parent.</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    /// <summary>A child of <paramref name="parent"/> placed by its top-left corner, <paramref name="size"/> big.</summary>
    public static SceneObject Box(string name, SceneObject parent, Vector2 topLeft, Vector2 size)
    {
        var so = new SceneObject(name, parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = topLeft;
        rt.sizeDelta = size;
        return so;
    }

    /// <summary>A child of <paramref name="parent"/> centred on the point <paramref name="anchor"/> of it (fractions), moved by <paramref name="offset"/>.</summary>
    public static SceneObject Centred(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var so = new SceneObject(name, parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f);
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
        return so;
    }

    /// <summary>A rounded sheet drawn on <paramref name="so"/>, nine-sliced so that it keeps its corners at any size.</summary>
    public static Image Rounded(SceneObject so, int radius, Color fill, Color rim, float rimWidth)
    {
        Image img = so.AddComponent<Image>();
        img.sprite = RoundedRectSprite.Create(radius, fill, rim, rimWidth);
        img.type = ImageType.Sliced;
        img.color = Color.white;
        return img;
    }

    /// <summary>A label that fills <paramref name="parent"/>, wraps its words and lets touches pass.</summary>
    public static Text Label(SceneObject parent, string name, Font font, int size, TextAnchor alignment, Color colour)
    {
        var so = new SceneObject(name, parent.transform);
        Stretch(so.AddComponent<RectTransform>());
        Text text = so.AddComponent<Text>();
        text.font = font;
        text.fontSize = size;
        text.alignment = alignment;
        text.color = colour;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A root canvas that covers the window, scaled from 1280 × 720, drawn at <paramref name="sortingOrder"/>.</summary>
    public static SceneObject RootCanvas(string name, int sortingOrder, Transform? parent = null)
    {
        SceneObject canvas = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        Stretch(canvas.AddComponent<RectTransform>());
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        canvas.AddComponent<Canvas>().sortingOrder = sortingOrder;
        canvas.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}
