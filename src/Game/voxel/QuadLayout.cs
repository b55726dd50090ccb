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

    /// <summary>
    /// The four vertex normals of a quad on <paramref name="axis"/> facing <paramref name="m"/> (−1: the solid cell
    /// lies below, so the face looks up the axis), w by h cells. They are what summing each vertex's triangle
    /// normals and normalising gives: the first and last vertex lie in both triangles (twice the area), the other
    /// two in one, and in single precision a large area does not always normalise to exactly one.
    /// </summary>
    public static void WriteNormals(Span<Vector3> destination, int axis, int m, int w, int h)
    {
        float area = (float)w * h;
        float twice = 2f * area;
        float sign = -m;
        Vector3 single = Unit(axis, sign * area / MathF.Sqrt(area * area));
        Vector3 both = Unit(axis, sign * twice / MathF.Sqrt(twice * twice));
        destination[0] = both;
        destination[1] = single;
        destination[2] = single;
        destination[3] = both;
    }

    private static Vector3 Unit(int axis, float value) => axis switch
    {
        0 => new Vector3(value, 0f, 0f),
        1 => new Vector3(0f, value, 0f),
        _ => new Vector3(0f, 0f, value),
    };
}
