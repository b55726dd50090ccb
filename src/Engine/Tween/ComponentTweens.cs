using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tween;

/// <summary>Tweens of materials and UI: colours, fades, fill amounts, anchored positions and sizes.</summary>
public static class ComponentTweens
{
    /// <summary>Tweens a material's tint (every renderer sharing the material follows).</summary>
    public static Tweener<Color> TweenColor(this Material m, Color endValue, float duration) =>
        new(Checked(m), () => m.color, v => m.color = v, endValue, duration, TweenMath.Colour);

    /// <summary>Tweens a material's alpha.</summary>
    public static Tweener<float> TweenFade(this Material m, float endAlpha, float duration) =>
        new(Checked(m), () => m.color.a, v => m.color = m.color.WithAlpha(v), endAlpha, duration, TweenMath.Float);

    /// <summary>Tweens a graphic's colour.</summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color endValue, float duration) =>
        new(Checked(g), () => g.color, v => g.color = v, endValue, duration, TweenMath.Colour);

    /// <summary>Tweens a graphic's alpha.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float endAlpha, float duration) =>
        new(Checked(g), () => g.color.a, v => g.color = g.color.WithAlpha(v), endAlpha, duration, TweenMath.Float);

    /// <summary>Tweens an image's fill amount (kept in [0, 1]).</summary>
    public static Tweener<float> TweenFillAmount(this Image image, float endValue, float duration) =>
        new(Checked(image), () => image.fillAmount, v => image.fillAmount = v, MathEx.Clamp01(endValue), duration, TweenMath.Float);

    /// <summary>Tweens a canvas group's alpha.</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        new(Checked(group), () => group.alpha, v => group.alpha = v, endAlpha, duration, TweenMath.Float);

    /// <summary>Tweens a rectangle's anchored position.</summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 endValue, float duration, bool snapping = false) =>
        new Tweener<Vector2>(Checked(rt), () => rt.anchoredPosition, v => rt.anchoredPosition = v, endValue, duration, TweenMath.Vec2).SetSnapping(snapping);

    /// <summary>Tweens a rectangle's anchored x.</summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        new(Checked(rt), () => rt.anchoredPosition.X, v => rt.anchoredPosition = rt.anchoredPosition with { X = v }, endValue, duration, TweenMath.Float);

    /// <summary>Tweens a rectangle's anchored y.</summary>
    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        new(Checked(rt), () => rt.anchoredPosition.Y, v => rt.anchoredPosition = rt.anchoredPosition with { Y = v }, endValue, duration, TweenMath.Float);

    /// <summary>Tweens a rectangle's size delta.</summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        new(Checked(rt), () => rt.sizeDelta, v => rt.sizeDelta = v, endValue, duration, TweenMath.Vec2);

    private static T Checked<T>(T value)
        where T : class => value ?? throw new ArgumentNullException(nameof(value));
}
