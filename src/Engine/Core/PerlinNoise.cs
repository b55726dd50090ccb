using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Classic two-dimensional gradient noise (Ken Perlin's, with his improved quintic fade), mapped to
/// [0, 1]. Smooth and continuous, exactly 0.5 at every integer lattice point, the same on every machine,
/// and periodic with period 256 along both axes.
/// </summary>
public static class PerlinNoise
{
    /// <summary>The period along each axis.</summary>
    public const int Period = 256;

    // Ken Perlin's reference permutation of 0..255 (from his published "improved noise" code),
    // repeated once so that lookups of index + 1 need no wrap.
    private static readonly byte[] Permutation = BuildTable(
    [
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225,
        140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23, 190, 6, 148,
        247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32,
        57, 177, 33, 88, 237, 149, 56, 87, 174, 20, 125, 136, 171, 168, 68, 175,
        74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122,
        60, 211, 133, 230, 220, 105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54,
        65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169,
        200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64,
        52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212,
        207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213,
        119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43, 172, 9,
        129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104,
        218, 246, 97, 228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241,
        81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106, 157,
        184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93,
        222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
    ]);

    /// <summary>The noise at (<paramref name="x"/>, <paramref name="y"/>), in [0, 1]; NaN for a NaN coordinate.</summary>
    public static float Noise(float x, float y)
    {
        double fx = Math.Floor((double)x);
        double fy = Math.Floor((double)y);
        double dx = x - fx;
        double dy = y - fy;
        int xi = (int)((long)fx & 255);
        int yi = (int)((long)fy & 255);

        byte[] p = Permutation;
        int a = p[xi] + yi;
        int b = p[xi + 1] + yi;
        double u = Fade(dx);
        double v = Fade(dy);

        double bottom = Lerp(u, Grad(p[a], dx, dy), Grad(p[b], dx - 1, dy));
        double top = Lerp(u, Grad(p[a + 1], dx, dy - 1), Grad(p[b + 1], dx - 1, dy - 1));
        double n = Lerp(v, bottom, top);

        // n lies in [-1, 1]: the largest gradients are (±1, ±1).
        return (float)Math.Clamp((n + 1.0) * 0.5, 0.0, 1.0);
    }

    /// <summary>The noise at <paramref name="point"/>, in [0, 1].</summary>
    public static float Noise(Vector2 point) => Noise(point.X, point.Y);

    /// <summary>The permutation table (512 entries: the 256 values twice); for tests.</summary>
    internal static ReadOnlySpan<byte> Table => Permutation;

    private static byte[] BuildTable(byte[] values)
    {
        var table = new byte[2 * Period];
        values.CopyTo(table, 0);
        values.CopyTo(table, Period);
        return table;
    }

    /// <summary>6t⁵ − 15t⁴ + 10t³: zero first and second derivatives at 0 and 1.</summary>
    private static double Fade(double t) => t * t * t * ((t * ((t * 6) - 15)) + 10);

    private static double Lerp(double t, double a, double b) => a + (t * (b - a));

    /// <summary>The dot product of the offset with one of eight gradients chosen by the hash.</summary>
    private static double Grad(int hash, double x, double y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
