using ContentGen.Voxels;

namespace ContentGen.Icons;

/// <summary>One coloured layer of a glyph: a shape filled with a top-to-bottom gradient.</summary>
public sealed record GlyphLayer(Sdf Shape, Rgb Top, Rgb Bottom);

/// <summary>
/// Draws flat interface glyphs from signed distance shapes: each pixel is sampled 4 × 4 times, layers are
/// painted in order, and a dark rim of <see cref="OutlineWidth"/> pixels is laid around their union.
/// </summary>
public static class GlyphPainter
{
    /// <summary>The rim's width in pixels.</summary>
    public const double OutlineWidth = 5;

    private const int Samples = 4;

    /// <summary>Paints the layers into a square image.</summary>
    public static RgbaImage Paint(int size, params GlyphLayer[] layers)
    {
        var image = new RgbaImage(size, size);
        Rgb rim = Rgb.Hex(0x17141F);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        double x = px + ((sx + 0.5) / Samples), y = py + ((sy + 0.5) / Samples);
                        Rgb? colour = null;
                        double nearest = double.MaxValue;
                        foreach (GlyphLayer layer in layers)
                        {
                            double d = layer.Shape(x, y);
                            nearest = Math.Min(nearest, d);
                            if (d <= 0)
                            {
                                colour = layer.Top.Mix(layer.Bottom, Math.Clamp(y / size, 0, 1));
                            }
                        }

                        if (colour is Rgb c)
                        {
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            a += 1;
                        }
                        else if (nearest <= OutlineWidth)
                        {
                            r += rim.R;
                            g += rim.G;
                            b += rim.B;
                            a += 1;
                        }
                    }
                }

                int i = (py * size) + px;
                if (a > 0)
                {
                    image.R[i] = (float)(r / a / 255);
                    image.G[i] = (float)(g / a / 255);
                    image.B[i] = (float)(b / a / 255);
                    image.A[i] = (float)(a / (Samples * Samples));
                }
            }
        }

        return image;
    }
}
