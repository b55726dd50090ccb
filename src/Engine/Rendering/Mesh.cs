using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>How many bits a mesh's indices use.</summary>
public enum IndexFormat
{
    /// <summary>Up to 65,535 vertices.</summary>
    UInt16,

    /// <summary>Up to about four billion vertices.</summary>
    UInt32,
}

/// <summary>
/// A triangle mesh built on the CPU from arrays (positions, triangles, UVs, float RGBA colours, normals).
/// Front faces wind clockwise seen from the front, in the engine's left-handed world. The renderer uploads it
/// on the main thread whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] verticesValue = [];
    private int[] trianglesValue = [];

    /// <summary>Vertex positions.</summary>
    public Vector3[] vertices
    {
        get => verticesValue;
        set
        {
            verticesValue = value ?? [];
            Changed();
        }
    }

    /// <summary>Triangle vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => trianglesValue;
        set
        {
            trianglesValue = value ?? [];
            Changed();
        }
    }

    /// <summary>Vertex normals (same length as vertices, or empty).</summary>
    public Vector3[] normals { get; set; } = [];

    /// <summary>Texture coordinates (same length as vertices, or empty).</summary>
    public Vector2[] uv { get; set; } = [];

    /// <summary>Vertex colours (same length as vertices, or empty: white).</summary>
    public Color[] colors { get; set; } = [];

    /// <summary>Index width the mesh was built for.</summary>
    public IndexFormat indexFormat { get; set; } = IndexFormat.UInt16;

    /// <summary>The box around all vertices (recomputed by <see cref="RecalculateBounds"/>).</summary>
    public Bounds bounds { get; set; }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => verticesValue.Length;

    /// <summary>Counts changes, so the renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the triangles of the mesh.</summary>
    public void SetTriangles(int[] indices) => triangles = indices;

    /// <summary>Sets everything at once and recomputes bounds (and normals when none are given).</summary>
    public void Set(Vector3[] positions, int[] indices, Vector2[]? uvs = null, Color[]? vertexColors = null, Vector3[]? vertexNormals = null)
    {
        verticesValue = positions;
        trianglesValue = indices;
        uv = uvs ?? [];
        colors = vertexColors ?? [];
        normals = vertexNormals ?? [];
        if (normals.Length != positions.Length)
        {
            RecalculateNormals();
        }

        RecalculateBounds();
        Changed();
    }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        verticesValue = [];
        trianglesValue = [];
        normals = [];
        uv = [];
        colors = [];
        bounds = default;
        Changed();
    }

    /// <summary>Recomputes the bounding box.</summary>
    public void RecalculateBounds()
    {
        if (verticesValue.Length == 0)
        {
            bounds = default;
            return;
        }

        Vector3 lo = verticesValue[0], hi = verticesValue[0];
        foreach (Vector3 v in verticesValue)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }

        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Recomputes smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verticesValue.Length];
        for (int i = 0; i + 2 < trianglesValue.Length; i += 3)
        {
            int a = trianglesValue[i], b = trianglesValue[i + 1], c = trianglesValue[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length)
            {
                continue;
            }

            // Clockwise winding in a left-handed world: (b - a) x (c - a) points out of the front face.
            Vector3 face = Vector3.Cross(verticesValue[b] - verticesValue[a], verticesValue[c] - verticesValue[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        normals = n;
        Changed();
    }

    /// <summary>Tells the renderer that arrays were changed in place.</summary>
    public void MarkModified() => Changed();

    private void Changed() => Version++;
}
