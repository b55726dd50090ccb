using System.Numerics;
using System.Runtime.CompilerServices;

namespace Shardwright;

/// <summary>The index and normal layout of one quad of four vertices: bottom-left, bottom-right, top-left, top-right.</summary>
internal static class QuadLayout
{
    /// <summary>
    /// The six indices of the quad whose first vertex is <paramref name="b"/> and whose facing is
    /// <paramref name="m"/>: b, b − m + 2, b + m + 2, b + 3, b + m + 1, b − m + 1. Both triangles' normals
    /// (second − first) × (third − first) then point out of the solid cell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteIndices(ref int destination, int b, int m)
    {
        destination = b;
        Unsafe.Add(ref destination, 1) = b - m + 2;
        Unsafe.Add(ref destination, 2) = b + m + 2;
        Unsafe.Add(ref destination, 3) = b + 3;
        Unsafe.Add(ref destination, 4) = b + m + 1;
        Unsafe.Add(ref destination, 5) = b - m + 1;
    }

    /// <summary>The UVs of every quad's four vertices: (0, 0), (0, 1), (1, 0), (1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteUvs(ref Vector2 destination)
    {
        destination = new Vector2(0f, 0f);
        Unsafe.Add(ref destination, 1) = new Vector2(0f, 1f);
        Unsafe.Add(ref destination, 2) = new Vector2(1f, 0f);
        Unsafe.Add(ref destination, 3) = new Vector2(1f, 1f);
    }

    /// <summary>
    /// The four vertex normals of a quad w by h cells across the unit axis <paramref name="axis"/>, facing
    /// <paramref name="m"/> (−1: the solid cell lies below, so the face looks along the axis). They are what summing
    /// each vertex's triangle normals and normalising gives: the first and last vertex lie in both triangles (twice
    /// the area), the other two in one. Up to an area of 2,048 cells that is exactly the unit axis; in single
    /// precision a larger area does not always normalise to exactly one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteNormals(ref Vector3 destination, Vector3 axis, int m, int w, int h)
    {
        float area = (float)w * h;
        float sign = -m;
        Vector3 single = sign * axis;
        Vector3 both = single;
        if (area > 2048f)
        {
            float twice = 2f * area;
            single = (sign * area / MathF.Sqrt(area * area)) * axis;
            both = (sign * twice / MathF.Sqrt(twice * twice)) * axis;
        }

        destination = both;
        Unsafe.Add(ref destination, 1) = single;
        Unsafe.Add(ref destination, 2) = single;
        Unsafe.Add(ref destination, 3) = both;
    }
}
