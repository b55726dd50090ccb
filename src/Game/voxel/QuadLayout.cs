using System.Numerics;

namespace Shardwright;

/// <summary>The index and normal layout of one quad of four vertices: bottom-left, bottom-right, top-left, top-right.</summary>
internal static class QuadLayout
{
    /// <summary>
    /// The six indices of the quad whose first vertex is <paramref name="b"/> and whose facing is
    /// <paramref name="m"/>: b, b − m + 2, b + m + 2, b + 3, b + m + 1, b − m + 1. Both triangles' normals
    /// (second − first) × (third − first) then point out of the solid cell.
    /// </summary>
    public static void WriteIndices(Span<int> destination, int b, int m)
    {
        destination[0] = b;
        destination[1] = b - m + 2;
        destination[2] = b + m + 2;
        destination[3] = b + 3;
        destination[4] = b + m + 1;
        destination[5] = b - m + 1;
    }

    /// <summary>The UVs of every quad's four vertices.</summary>
    public static readonly Vector2[] Uvs = [new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f)];

    /// <summary>
    /// The four vertex normals of a quad w by h cells across the unit axis <paramref name="axis"/>, facing
    /// <paramref name="m"/> (−1: the solid cell lies below, so the face looks along the axis). They are what summing
    /// each vertex's triangle normals and normalising gives: the first and last vertex lie in both triangles (twice
    /// the area), the other two in one. Up to an area of 2,048 cells that is exactly the unit axis; in single
    /// precision a larger area does not always normalise to exactly one.
    /// </summary>
    public static void WriteNormals(Span<Vector3> destination, Vector3 axis, int m, int w, int h)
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

        destination[0] = both;
        destination[1] = single;
        destination[2] = single;
        destination[3] = both;
    }
}
