/*
 * Stores an image as four parallel float arrays indexed by y * Width + x, with colour kept
 * unmultiplied by alpha. Each blend therefore weights colour by alpha, sums, and divides by the
 * resulting alpha, guarding against a zero divisor. Downsample returns a new image, while Outline
 * and Over change this one in place. ToPng passes the pixels through ToBytes, where floats are
 * finally rounded and clamped to 8 bits.
 */
namespace ContentGen.Icons;

/// <summary>A straight-alpha float image used while icons are drawn; channels in [0, 1].</summary>
public sealed class RgbaImage
{
    /// <summary>Creates a transparent image.</summary>
    public RgbaImage(int width, int height)
    {
        Width = width;
        Height = height;
        R = new float[width * height];
        G = new float[width * height];
        B = new float[width * height];
        A = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public float[] R { get; }

    public float[] G { get; }

    public float[] B { get; }

    public float[] A { get; }

    /// <summary>An image <paramref name="factor"/> times smaller, each pixel the alpha-weighted mean of its block.</summary>
    public RgbaImage Downsample(int factor)
    {
        // Integer division drops leftover columns and rows: a width of 10 with factor 4 gives 2,
        // and the last two columns are not read.
        var small = new RgbaImage(Width / factor, Height / factor);
        float n = factor * factor;
        for (int y = 0; y < small.Height; y++)
        {
            for (int x = 0; x < small.Width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < factor; dy++)
                {
                    for (int dx = 0; dx < factor; dx++)
                    {
                        int i = (((y * factor) + dy) * Width) + (x * factor) + dx;
                        // Weighting by alpha keeps the black stored in empty pixels out of the
                        // mean. With factor 2, one opaque red pixel and three clear ones give R =
                        // 1 and A = 0.25, not a dark red.
                        r += R[i] * A[i];
                        g += G[i] * A[i];
                        b += B[i] * A[i];
                        a += A[i];
                    }
                }

                int o = (y * small.Width) + x;
                small.A[o] = a / n;
                // An empty block would divide 0 by 0 and store NaN; skipping it leaves the zeros
                // of the new arrays.
                if (a > 0)
                {
                    small.R[o] = r / a;
                    small.G[o] = g / a;
                    small.B[o] = b / a;
                }
            }
        }

        return small;
    }

    /// <summary>
    /// Puts a dark rim of <paramref name="radius"/> pixels around everything drawn, under it, so the icon
    /// reads on any background.
    /// </summary>
    public void Outline(float radius, float r, float g, float b)
    {
        // The rim is collected apart from A so that the whole scan sees the unmodified shape;
        // writing into A here would let the rim grow from itself.
        var rim = new float[A.Length];
        // Weight reaches zero at radius + 0.5, so this window covers all contributing offsets:
        // radius 2.2 gives a reach of 4.
        int reach = (int)Math.Ceiling(radius) + 1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float best = 0;
                for (int dy = -reach; dy <= reach; dy++)
                {
                    int yy = y + dy;
                    // A negative value becomes a huge uint, so one comparison rejects both ends of
                    // the range.
                    if ((uint)yy >= (uint)Height)
                    {
                        continue;
                    }

                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)Width)
                        {
                            continue;
                        }

                        float a = A[(yy * Width) + xx];
                        // The weight is at most 1, so an alpha no larger than best cannot raise it
                        // and the square root is saved.
                        if (a <= best)
                        {
                            continue;
                        }

                        float dist = MathF.Sqrt((dx * dx) + (dy * dy));
                        // Fades the rim over one pixel: with radius 2.2, distance 1 gives 1,
                        // distance 2 gives 0.7 and distance 3 gives 0.
                        float weight = Math.Clamp(radius + 0.5f - dist, 0f, 1f);
                        best = MathF.Max(best, a * weight);
                    }
                }

                rim[(y * Width) + x] = best;
            }
        }

        for (int i = 0; i < A.Length; i++)
        {
            // The rim only gets the coverage the drawing leaves free. Opaque pixels keep their
            // colour, while alpha 0.25 over a full rim takes 0.75 of the rim colour and ends
            // opaque.
            float fa = A[i], oa = rim[i] * (1 - fa);
            float total = fa + oa;
            if (total <= 0)
            {
                continue;
            }

            R[i] = ((R[i] * fa) + (r * oa)) / total;
            G[i] = ((G[i] * fa) + (g * oa)) / total;
            B[i] = ((B[i] * fa) + (b * oa)) / total;
            A[i] = total;
        }
    }

    /// <summary>Draws <paramref name="top"/> over this image (both straight alpha, same size).</summary>
    public void Over(RgbaImage top)
    {
        for (int i = 0; i < A.Length; i++)
        {
            // Pixels are paired by index alone, so both images need the same width and height. A
            // top alpha of 0.5 over an opaque pixel gives two weights of 0.5 and a total of 1.
            float ta = top.A[i], ba = A[i] * (1 - ta);
            float total = ta + ba;
            if (total <= 0)
            {
                continue;
            }

            R[i] = ((top.R[i] * ta) + (R[i] * ba)) / total;
            G[i] = ((top.G[i] * ta) + (G[i] * ba)) / total;
            B[i] = ((top.B[i] * ta) + (B[i] * ba)) / total;
            A[i] = total;
        }
    }

    /// <summary>The pixels as 8-bit RGBA, rounded; fully transparent pixels become transparent black.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[A.Length * 4];
        for (int i = 0; i < A.Length; i++)
        {
            byte a = ToByte(A[i]);
            // Alpha that rounds to 0 leaves all four bytes at their initial zero, so no hidden
            // colour reaches the output.
            if (a == 0)
            {
                continue;
            }

            bytes[(i * 4) + 0] = ToByte(R[i]);
            bytes[(i * 4) + 1] = ToByte(G[i]);
            bytes[(i * 4) + 2] = ToByte(B[i]);
            bytes[(i * 4) + 3] = a;
        }

        return bytes;
    }

    /// <summary>Encodes the image as PNG.</summary>
    public byte[] ToPng() => Png.Encode(Width, Height, ToBytes());

    /// <summary>
    /// Clamping follows rounding, so values outside [0, 1] end at 0 or 255 instead of wrapping in
    /// the byte cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f, MidpointRounding.AwayFromZero), 0, 255);
}
