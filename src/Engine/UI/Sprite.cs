using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A picture for images: a rectangle of a <see cref="UITexture"/> (in texture pixels, x from the left and y from
/// the top) and, for nine-slice drawing, a border in pixels (left, bottom, right, top) that keeps its size while
/// the middle stretches.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>A sprite covering <paramref name="rect"/> of <paramref name="texture"/> (the whole texture when null).</summary>
    public Sprite(UITexture texture, Rect? rect = null, Vector4 border = default)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.border = Vector4.Max(border, Vector4.Zero);
        name = texture.name;
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public UITexture texture { get; }

    /// <summary>The sprite's pixels in the texture: x from the left, y from the top.</summary>
    public Rect rect { get; }

    /// <summary>Nine-slice border in pixels: left (X), bottom (Y), right (Z), top (W).</summary>
    public Vector4 border { get; }

    /// <summary>Width over height.</summary>
    public float aspect => rect.height > 0f ? rect.width / rect.height : 1f;

    /// <summary>A sprite of a whole PNG file in the streaming-assets folder.</summary>
    public static Sprite FromFile(string relativePath, Vector4 border = default) => new(UITexture.FromFile(relativePath), null, border);

    /// <summary>A sprite of pixels made by a function of (x, y), y = 0 the top row.</summary>
    public static Sprite Generate(int width, int height, Func<int, int, Color> pixel, Vector4 border = default) =>
        new(UITexture.Generate(width, height, pixel), null, border);

    /// <summary>Texture coordinates of the sprite's lower-left (min) and upper-right (max) corners; v runs down from the texture's top.</summary>
    public (Vector2 Min, Vector2 Max) UvBounds()
    {
        float tw = Math.Max(texture.width, 1), th = Math.Max(texture.height, 1);
        return (new Vector2(rect.x / tw, rect.yMax / th), new Vector2(rect.xMax / tw, rect.y / th));
    }
}
