using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>How many bits a mesh's indices use.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: up to 65,535 vertices.</summary>
    UInt16,

    /// <summary>32-bit indices: any number of vertices.</summary>
    UInt32,
}

/// <summary>
/// A triangle mesh built on the CPU from arrays: positions, indices (16- or 32-bit), UVs, float RGBA colours and
/// normals. Front faces wind clockwise seen from the front, in the engine's left-handed world. Arrays handed
/// over are kept, not copied, so the owner must not change them afterwards without calling
/// <see cref="MarkModified"/>. The renderer uploads the mesh on the main thread whenever <see cref="Version"/>
/// changes; meshes with more than 65,535 vertices are drawn in several parts.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] verticesValue = [];
    private int[]? indices32;
    private ushort[]? indices16;
    private int[]? indices32View;
    private Vector3[] normalsValue = [];
    private Vector2[] uvValue = [];
    private Vector4[]? colorVectors;
    private Color[]? colorValues;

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

    /// <summary>Triangle vertex indices, three per triangle (a copy when the mesh holds 16-bit indices).</summary>
    public int[] triangles
    {
        get
        {
            if (indices32 is not null)
            {
                return indices32;
            }

            if (indices16 is null)
            {
                return [];
            }

            if (indices32View is null)
            {
                indices32View = new int[indices16.Length];
                for (int i = 0; i < indices16.Length; i++)
                {
                    indices32View[i] = indices16[i];
                }
            }

            return indices32View;
        }

        set => SetIndices(value ?? []);
    }

    /// <summary>Vertex normals (same length as vertices, or empty: computed at upload).</summary>
    public Vector3[] normals
    {
        get => normalsValue;
        set
        {
            normalsValue = value ?? [];
            Changed();
        }
    }

    /// <summary>Texture coordinates (same length as vertices, or empty).</summary>
    public Vector2[] uv
    {
        get => uvValue;
        set
        {
            uvValue = value ?? [];
            Changed();
        }
    }

    /// <summary>Vertex colours (same length as vertices, or empty: white). Colours set as vectors read back as a copy.</summary>
    public Color[] colors
    {
        get
        {
            if (colorValues is not null)
            {
                return colorValues;
            }

            if (colorVectors is null)
            {
                return [];
            }

            // Colours handed over as vectors stay the mesh's storage; readers get a copy.
            return MemoryMarshal.Cast<Vector4, Color>(colorVectors).ToArray();
        }

        set => SetColors(value ?? []);
    }

    /// <summary>Index width: 16-bit when the mesh holds 16-bit indices, else 32-bit.</summary>
    public IndexFormat indexFormat { get; set; } = IndexFormat.UInt16;

    /// <summary>The box around all vertices (recomputed by <see cref="RecalculateBounds"/>).</summary>
    public Bounds bounds { get; set; }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => verticesValue.Length;

    /// <summary>Number of indices (three per triangle).</summary>
    public int indexCount => indices32?.Length ?? indices16?.Length ?? 0;

    /// <summary>Counts changes, so the renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's uploaded copy of this mesh (main thread only).</summary>
    internal GpuMesh? Gpu { get; set; }

    /// <summary>The colours as float vectors, without a copy.</summary>
    internal ReadOnlySpan<Vector4> ColorSpan => colorVectors ?? (colorValues is null ? default : MemoryMarshal.Cast<Color, Vector4>(colorValues));

    /// <summary>The 32-bit indices, when the mesh holds them.</summary>
    internal int[]? Indices32 => indices32;

    /// <summary>The 16-bit indices, when the mesh holds them.</summary>
    internal ushort[]? Indices16 => indices16;

    /// <summary>Sets the vertex positions.</summary>
    public void SetVertices(Vector3[] positions) => vertices = positions;

    /// <summary>Sets the normals.</summary>
    public void SetNormals(Vector3[] vertexNormals) => normals = vertexNormals;

    /// <summary>Sets the texture coordinates.</summary>
    public void SetUVs(Vector2[] uvs) => uv = uvs;

    /// <summary>Sets the vertex colours.</summary>
    public void SetColors(Color[] vertexColors)
    {
        colorValues = vertexColors ?? [];
        colorVectors = null;
        Changed();
    }

    /// <summary>Sets the vertex colours from (r, g, b, a) vectors, kept without a copy.</summary>
    public void SetColors(Vector4[] vertexColors)
    {
        colorVectors = vertexColors ?? [];
        colorValues = null;
        Changed();
    }

    /// <summary>Sets 32-bit triangle indices (kept without a copy); the index format becomes 32-bit.</summary>
    public void SetIndices(int[] indices)
    {
        indices32 = indices ?? [];
        indices16 = null;
        indices32View = null;
        indexFormat = IndexFormat.UInt32;
        Changed();
    }

    /// <summary>Sets 16-bit triangle indices (kept without a copy); the index format becomes 16-bit.</summary>
    public void SetIndices(ushort[] indices)
    {
        indices16 = indices ?? [];
        indices32 = null;
        indices32View = null;
        indexFormat = IndexFormat.UInt16;
        Changed();
    }

    /// <summary>Sets the triangles of the mesh (32-bit indices).</summary>
    public void SetTriangles(int[] indices) => SetIndices(indices);

    /// <summary>Sets the triangles of the mesh (16-bit indices).</summary>
    public void SetTriangles(ushort[] indices) => SetIndices(indices);

    /// <summary>The indices of one triangle list as 32-bit values (a copy for 16-bit meshes).</summary>
    public int[] GetIndices() => triangles;

    /// <summary>Sets everything at once and recomputes bounds (and normals when none are given).</summary>
    public void Set(Vector3[] positions, int[] indices, Vector2[]? uvs = null, Color[]? vertexColors = null, Vector3[]? vertexNormals = null)
    {
        verticesValue = positions ?? [];
        indices32 = indices ?? [];
        indices16 = null;
        indices32View = null;
        indexFormat = verticesValue.Length > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16;
        uvValue = uvs ?? [];
        colorValues = vertexColors ?? [];
        colorVectors = null;
        normalsValue = vertexNormals ?? [];
        FinishSet();
    }

    /// <summary>
    /// Sets everything at once from the arrays a mesher produces (kept without copies): 16-bit indices, float
    /// RGBA colours, UVs and, when given, normals; recomputes bounds and, when no normals are given, normals.
    /// </summary>
    public void SetMeshData(Vector3[] positions, ushort[] indices, Vector4[]? vertexColors, Vector2[]? uvs = null, Vector3[]? vertexNormals = null)
    {
        verticesValue = positions ?? [];
        indices16 = indices ?? [];
        indices32 = null;
        indices32View = null;
        indexFormat = IndexFormat.UInt16;
        SetRest(vertexColors, uvs, vertexNormals);
    }

    /// <summary>As the 16-bit form, with 32-bit indices.</summary>
    public void SetMeshData(Vector3[] positions, int[] indices, Vector4[]? vertexColors, Vector2[]? uvs = null, Vector3[]? vertexNormals = null)
    {
        verticesValue = positions ?? [];
        indices32 = indices ?? [];
        indices16 = null;
        indices32View = null;
        indexFormat = IndexFormat.UInt32;
        SetRest(vertexColors, uvs, vertexNormals);
    }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        verticesValue = [];
        indices32 = null;
        indices16 = null;
        indices32View = null;
        normalsValue = [];
        uvValue = [];
        colorValues = null;
        colorVectors = null;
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
        normalsValue = ComputeNormals();
        Changed();
    }

    /// <summary>Tells the renderer that arrays were changed in place.</summary>
    public void MarkModified() => Changed();

    /// <summary>The index at position i of the triangle list, whatever its width.</summary>
    internal int IndexAt(int i) => indices32 is not null ? indices32[i] : indices16![i];

    /// <summary>Normals computed from the triangles: for each vertex the normalised sum of its faces' normals.</summary>
    internal Vector3[] ComputeNormals()
    {
        var n = new Vector3[verticesValue.Length];
        int count = indexCount - (indexCount % 3);
        for (int i = 0; i < count; i += 3)
        {
            int a = IndexAt(i), b = IndexAt(i + 1), c = IndexAt(i + 2);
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

        return n;
    }

    private void SetRest(Vector4[]? vertexColors, Vector2[]? uvs, Vector3[]? vertexNormals)
    {
        colorVectors = vertexColors ?? [];
        colorValues = null;
        uvValue = uvs ?? [];
        normalsValue = vertexNormals ?? [];
        FinishSet();
    }

    private void FinishSet()
    {
        if (normalsValue.Length != verticesValue.Length)
        {
            normalsValue = ComputeNormals();
        }

        RecalculateBounds();
        Changed();
    }

    private void Changed() => Version++;
}
