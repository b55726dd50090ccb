using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Makes the picture of a rounded panel for nine-slice drawing: smooth corners of a given radius, a fill colour
/// and a thin rim, with a border that keeps the corners round whatever size the panel is stretched to.
/// </summary>
public static class RoundedRectSprite
{
    /// <summary>
    /// A sprite of a rounded rectangle with corner <paramref name="radius"/> pixels (at least 1), filled with
    /// <paramref name="fill"/> and edged with <paramref name="rimWidth"/> pixels of <paramref name="rim"/>. Its
    /// nine-slice border is the corner size, so an image of type Sliced keeps the corners as drawn here.
    /// </summary>
    public static Sprite Create(int radius, Color fill, Color rim, float rimWidth)
    {
        radius = Math.Max(radius, 1);
        rimWidth = float.IsNaN(rimWidth) ? 0f : Math.Clamp(rimWidth, 0f, radius);

        // One transparent pixel around the shape leaves room for its smoothed edge; two pixels in the middle stretch.
        const int Margin = 1;
        int corner = radius + Margin;
        int size = (2 * corner) + 2;
        float half = (size / 2f) - Margin;
        var centre = new Vector2(size / 2f);
        Sprite sprite = Sprite.Generate(size, size, (x, y) => Pixel(new Vector2(x + 0.5f, y + 0.5f) - centre, half, radius, fill, rim, rimWidth), new Vector4(corner));
        sprite.name = "Rounded panel r" + radius.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return sprite;
    }

    /// <summary>The signed distance from <paramref name="p"/> to a rounded square of half size <paramref name="half"/>: negative inside.</summary>
    internal static float Distance(Vector2 p, float half, float radius)
    {
        Vector2 q = Vector2.Abs(p) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Color Pixel(Vector2 p, float half, float radius, Color fill, Color rim, float rimWidth)
    {
        float d = Distance(p, half, radius);
        float coverage = MathEx.Clamp01(0.5f - d);
        float rimMix = rimWidth > 0f ? MathEx.Clamp01(d + rimWidth + 0.5f) : 0f;
        Color c = Color.Lerp(fill, rim, rimMix);

        // Fully clear pixels keep the edge colour, so that bilinear sampling does not darken the edge.
        return c.WithAlpha(c.a * coverage);
    }
}
