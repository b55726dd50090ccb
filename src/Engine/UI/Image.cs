using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part, given by <see cref="Image.fillAmount"/>, is drawn.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>A bar growing sideways; origin 0 left, 1 right.</summary>
    Horizontal,

    /// <summary>A bar growing upwards or downwards; origin 0 bottom, 1 top.</summary>
    Vertical,

    /// <summary>A sweep about the centre; origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>
/// A sprite (or plain colour without one) drawn in the element's rectangle: stretched, nine-sliced, or filled in
/// part, as a bar or a radial sweep (cooldown rings, progress bars).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite;

    /// <summary>How the rectangle is covered.</summary>
    public ImageType type = ImageType.Simple;

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect;

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool fillCenter = true;

    /// <summary>How a filled image grows.</summary>
    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>).</summary>
    public int fillOrigin;

    /// <summary>Whether a radial fill turns clockwise.</summary>
    public bool fillClockwise = true;

    /// <summary>Canvas units per border pixel of a sliced image is one over this.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    [SerializeField]
    private float fillAmountValue = 1f;

    /// <summary>The drawn part of a filled image, in [0, 1]; NaN counts as 0.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = MathEx.Clamp01(value);
    }

    /// <inheritdoc/>
    public override UITexture? mainTexture => sprite?.texture;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null)
        {
            RectTransform rt = rectTransform;
            rt.anchorMax = rt.anchorMin;
            rt.sizeDelta = sprite.rect.size;
        }
    }

    /// <inheritdoc/>
    protected internal override void PopulateMesh(UIVertexBuffer vb)
    {
        Rect r = rectTransform.rect;
        Color c = color;
        (Vector2 uvMin, Vector2 uvMax) = sprite?.UvBounds() ?? (new Vector2(0, 1), new Vector2(1, 0));
        if (preserveAspect && sprite is not null && type != ImageType.Sliced)
        {
            r = ImageGeometry.PreserveAspect(r, sprite.aspect, rectTransform.pivot);
        }

        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.border != Vector4.Zero:
                float k = pixelsPerUnitMultiplier > 1e-4f ? 1f / pixelsPerUnitMultiplier : 1f;
                float tw = Math.Max(sprite.texture.width, 1), th = Math.Max(sprite.texture.height, 1);
                Vector4 b = sprite.border;
                ImageGeometry.Sliced(vb, r, b * k, new Vector4(b.X / tw, b.Y / th, b.Z / tw, b.W / th), uvMin, uvMax, fillCenter, c);
                break;
            case ImageType.Filled:
                float amount = MathEx.Clamp01(fillAmountValue);
                if (fillMethod == FillMethod.Radial360)
                {
                    ImageGeometry.Radial360(vb, r, uvMin, uvMax, amount, fillOrigin, fillClockwise, c);
                }
                else
                {
                    ImageGeometry.Bar(vb, r, uvMin, uvMax, amount, fillMethod == FillMethod.Vertical, fillOrigin, c);
                }

                break;
            default:
                vb.AddQuad(r.min, r.max, uvMin, uvMax, c);
                break;
        }
    }
}
