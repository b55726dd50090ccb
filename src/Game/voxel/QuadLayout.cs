using System.Numerics;
using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// The vertex, index, colour and UV layout of one quad, shared by all mesh builders so that they give
/// the same mesh for the same quads.
/// </summary>
internal static class QuadLayout
{
    /// <summary>
    /// The six indices of the quad whose first vertex is <paramref name="b"/> and whose facing is
    /// <paramref name="m"/>: b, b − m + 2, b + m + 2, b + 3, b + m + 1, b − m + 1. With the vertices
    /// bottom-left, bottom-right, top-left, top-right, both triangles' normals (second − first) × (third − first)
    /// then point out of the solid cell.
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

    /// <summary>Appends the six indices of <see cref="WriteIndices"/> to a list.</summary>
    public static void AppendIndices(NativeList<int> triangles, int b, int m)
    {
        Span<int> six = stackalloc int[6];
        WriteIndices(six, b, m);
        triangles.AddRange(six);
    }

    /// <summary>Writes quad number <paramref name="k"/> into the mesh arrays.</summary>
    public static void WriteQuad(in MeshQuad quad, int k, Span<Vector3> vertices, Span<int> triangles, Span<Vector4> colors, Span<Vector2> uvs)
    {
        int b = 4 * k;
        WriteIndices(triangles.Slice(6 * k, 6), b, quad.mask.normal);
        vertices[b] = quad.bottomLeft;
        vertices[b + 1] = quad.bottomRight;
        vertices[b + 2] = quad.topLeft;
        vertices[b + 3] = quad.topRight;
        Vector4 c = quad.mask.color;
        colors[b] = c;
        colors[b + 1] = c;
        colors[b + 2] = c;
        colors[b + 3] = c;
        uvs[b] = new Vector2(0f, 0f);
        uvs[b + 1] = new Vector2(0f, 1f);
        uvs[b + 2] = new Vector2(1f, 0f);
        uvs[b + 3] = new Vector2(1f, 1f);
    }
}
