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
/// <see cref="MarkModified"/>. The counted form of <c>SetMeshData</c> takes arrays that may be longer than the
/// data (reused buffers): only the first <see cref="vertexCount"/> vertices and <see cref="indexCount"/> indices
/// are the mesh, and only they are uploaded, cooked or read back. The renderer uploads the mesh on the main thread
/// whenever <see cref="Version"/> changes; meshes with more than 65,535 vertices are drawn in several parts.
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
    private int vertexCountValue;
    private int indexCountValue;

    // Exact-length copies handed to readers of the array properties when the arrays are longer than the data.
    private Vector3[]? verticesView;
    private Vector3[]? normalsView;
    private Vector2[]? uvView;

    /// <summary>Vertex positions (a copy of the used part when the mesh holds longer arrays).</summary>
    public Vector3[] vertices
    {
        get => Exact(verticesValue, ref verticesView);
        set
        {
            verticesValue = value ?? [];
            vertexCountValue = verticesValue.Length;
            Changed();
        }
    }

    /// <summary>Triangle vertex indices, three per triangle (a copy when the mesh holds 16-bit indices).</summary>
    public int[] triangles
    {
        get
        {
            if (indices32 is not null && indices32.Length == indexCountValue)
            {
                return indices32;
            }

            if (indices32 is null && indices16 is null)
            {
                return [];
            }

            if (indices32View is null)
            {
                indices32View = new int[indexCountValue];
                for (int i = 0; i < indices32View.Length; i++)
                {
                    indices32View[i] = IndexAt(i);
                }
            }

            return indices32View;
        }

        set => SetIndices(value ?? []);
    }

    /// <summary>Vertex normals (same length as vertices, or empty: computed at upload).</summary>
    public Vector3[] normals
    {
        get => Exact(normalsValue, ref normalsView);
        set
        {
            normalsValue = value ?? [];
            Changed();
        }
    }

    /// <summary>Texture coordinates (same length as vertices, or empty).</summary>
    public Vector2[] uv
    {
        get => Exact(uvValue, ref uvView);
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
            if (colorValues is not null && colorValues.Length <= vertexCountValue)
            {
                return colorValues;
            }

            if (colorValues is null && colorVectors is null)
            {
                return [];
            }

            // Colours handed over as vectors (or longer than the data) stay the mesh's storage; readers get a copy.
            return MemoryMarshal.Cast<Vector4, Color>(ColorSpan).ToArray();
        }

        set => SetColors(value ?? []);
    }

    /// <summary>
    /// True when the arrays are lent by an owner who takes them back for reuse once it no longer shows the mesh (it
    /// clears the mesh then): an object copy gets its own copy of the used part instead of sharing this mesh.
    /// </summary>
    public bool StorageIsLent { get; set; }

    /// <summary>Index width: 16-bit when the mesh holds 16-bit indices, else 32-bit.</summary>
    public IndexFormat indexFormat { get; set; } = IndexFormat.UInt16;

    /// <summary>The box around all vertices (recomputed by <see cref="RecalculateBounds"/>).</summary>
    public Bounds bounds { get; set; }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => vertexCountValue;

    /// <summary>Number of indices (three per triangle).</summary>
    public int indexCount => indexCountValue;

    /// <summary>The vertex positions of the mesh, without a copy.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => verticesValue.AsSpan(0, vertexCountValue);

    /// <summary>Counts changes, so the renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's uploaded copy of this mesh (main thread only).</summary>
    internal GpuMesh? Gpu { get; set; }

    /// <summary>The colours as float vectors, without a copy (only the used part of longer arrays).</summary>
    internal ReadOnlySpan<Vector4> ColorSpan => Used(colorVectors ?? (colorValues is null ? default : MemoryMarshal.Cast<Color, Vector4>(colorValues)));

    /// <summary>The array holding the positions (may be longer than <see cref="vertexCount"/>).</summary>
    internal Vector3[] VertexStorage => verticesValue;

    /// <summary>The array holding the normals when there is one for every vertex, else null (computed at upload).</summary>
    internal Vector3[]? NormalStorage => normalsValue.Length >= vertexCountValue && normalsValue.Length > 0 ? normalsValue : null;

    /// <summary>The array holding the texture coordinates when there is one for every vertex, else null.</summary>
    internal Vector2[]? UvStorage => uvValue.Length >= vertexCountValue && uvValue.Length > 0 ? uvValue : null;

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
        indexCountValue = indices32.Length;
        indices16 = null;
        indices32View = null;
        indexFormat = IndexFormat.UInt32;
        Changed();
    }

    /// <summary>Sets 16-bit triangle indices (kept without a copy); the index format becomes 16-bit.</summary>
    public void SetIndices(ushort[] indices)
    {
        indices16 = indices ?? [];
        indexCountValue = indices16.Length;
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
        vertexCountValue = verticesValue.Length;
        indices32 = indices ?? [];
        indexCountValue = indices32.Length;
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
        positions ??= [];
        indices ??= [];
        SetMeshData(positions, positions.Length, indices, indices.Length, vertexColors, uvs, vertexNormals, null);
    }

    /// <summary>As the 16-bit form, with 32-bit indices.</summary>
    public void SetMeshData(Vector3[] positions, int[] indices, Vector4[]? vertexColors, Vector2[]? uvs = null, Vector3[]? vertexNormals = null)
    {
        positions ??= [];
        indices ??= [];
        SetMeshData(positions, positions.Length, indices, indices.Length, vertexColors, uvs, vertexNormals, null);
    }

    /// <summary>
    /// Sets everything at once from reused buffers (kept without copies): the mesh is the first
    /// <paramref name="vertexCount"/> entries of the vertex arrays and the first <paramref name="indexCount"/>
    /// 16-bit indices; the rest of each array is ignored. <paramref name="knownBounds"/> saves a pass over the
    /// vertices when the caller has them; normals shorter than the vertices are computed.
    /// </summary>
    /// <exception cref="ArgumentException">A count is negative or larger than its array.</exception>
    public void SetMeshData(
        Vector3[] positions, int vertexCount, ushort[] indices, int indexCount, Vector4[]? vertexColors, Vector2[]? uvs, Vector3[]? vertexNormals, Bounds? knownBounds)
    {
        CheckCounts(positions, vertexCount, indices?.Length ?? 0, indexCount, vertexColors, uvs);
        indices16 = indices ?? [];
        indices32 = null;
        indexFormat = IndexFormat.UInt16;
        SetCounted(positions, vertexCount, indexCount, vertexColors, uvs, vertexNormals, knownBounds);
    }

    /// <summary>As the counted 16-bit form, with 32-bit indices.</summary>
    /// <exception cref="ArgumentException">A count is negative or larger than its array.</exception>
    public void SetMeshData(
        Vector3[] positions, int vertexCount, int[] indices, int indexCount, Vector4[]? vertexColors, Vector2[]? uvs, Vector3[]? vertexNormals, Bounds? knownBounds)
    {
        CheckCounts(positions, vertexCount, indices?.Length ?? 0, indexCount, vertexColors, uvs);
        indices32 = indices ?? [];
        indices16 = null;
        indexFormat = IndexFormat.UInt32;
        SetCounted(positions, vertexCount, indexCount, vertexColors, uvs, vertexNormals, knownBounds);
    }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        verticesValue = [];
        vertexCountValue = 0;
        indexCountValue = 0;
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
        ReadOnlySpan<Vector3> used = VertexSpan;
        if (used.IsEmpty)
        {
            bounds = default;
            return;
        }

        Vector3 lo = used[0], hi = used[0];
        foreach (Vector3 v in used)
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

    /// <summary>A mesh of its own with exact copies of the used part of every array (same name, bounds and index width).</summary>
    public Mesh CopyUsedPart()
    {
        var copy = new Mesh { name = name };
        Vector3[]? normalsCopy = NormalStorage is { } n ? n[..vertexCountValue] : null;
        Vector2[]? uvsCopy = UvStorage is { } t ? t[..vertexCountValue] : null;
        Vector4[] colorsCopy = ColorSpan.ToArray();
        Vector3[] positions = VertexSpan.ToArray();
        if (indices16 is not null)
        {
            copy.SetMeshData(positions, indices16[..indexCountValue], colorsCopy, uvsCopy, normalsCopy);
        }
        else
        {
            copy.SetMeshData(positions, (indices32 ?? [])[..indexCountValue], colorsCopy, uvsCopy, normalsCopy);
        }

        copy.bounds = bounds;
        return copy;
    }

    /// <summary>Object copies get their own copy of a mesh whose storage is lent, so the owner's reuse never reaches them.</summary>
    internal override Asset CopyForClone() => StorageIsLent ? CopyUsedPart() : this;

    /// <summary>Tells the renderer that arrays were changed in place.</summary>
    public void MarkModified() => Changed();

    /// <summary>The index at position i of the triangle list, whatever its width.</summary>
    internal int IndexAt(int i) => indices32 is not null ? indices32[i] : indices16![i];

    /// <summary>Normals computed from the triangles: for each vertex the normalised sum of its faces' normals.</summary>
    internal Vector3[] ComputeNormals()
    {
        var n = new Vector3[vertexCountValue];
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

    private static void CheckCounts(Vector3[]? positions, int vertexCount, int indexLength, int indexCount, Vector4[]? colors, Vector2[]? uvs)
    {
        int vertexLength = positions?.Length ?? 0;
        if ((uint)vertexCount > (uint)vertexLength || (uint)indexCount > (uint)indexLength
            || (colors is { Length: > 0 } && colors.Length < vertexCount) || (uvs is { Length: > 0 } && uvs.Length < vertexCount))
        {
            throw new ArgumentException(
                "The mesh counts do not fit its arrays: " + vertexCount + " of " + vertexLength + " vertices, " + indexCount + " of " + indexLength + " indices.");
        }
    }

    private void SetCounted(Vector3[]? positions, int vertexCount, int indexCount, Vector4[]? vertexColors, Vector2[]? uvs, Vector3[]? vertexNormals, Bounds? knownBounds)
    {
        verticesValue = positions ?? [];
        vertexCountValue = vertexCount;
        indexCountValue = indexCount;
        indices32View = null;
        colorVectors = vertexColors ?? [];
        colorValues = null;
        uvValue = uvs ?? [];
        normalsValue = vertexNormals ?? [];
        if (knownBounds is { } b)
        {
            bounds = b;
            FinishSet(recalculateBounds: false);
        }
        else
        {
            FinishSet();
        }
    }

    private void FinishSet(bool recalculateBounds = true)
    {
        // Arrays handed over whole must match; longer buffers only need a normal for every used vertex.
        if (normalsValue.Length < vertexCountValue || (verticesValue.Length == vertexCountValue && normalsValue.Length != vertexCountValue))
        {
            normalsValue = ComputeNormals();
        }

        if (recalculateBounds)
        {
            RecalculateBounds();
        }

        Changed();
    }

    // The used part of an attribute array: the first vertexCount entries, or the array as it is when it has fewer.
    private ReadOnlySpan<T> Used<T>(ReadOnlySpan<T> all) => all.Length > vertexCountValue ? all[..vertexCountValue] : all;

    // The array itself when it holds exactly the data (or too little, as handed over); else a copy of the used part,
    // kept until the mesh changes, so repeated reads cost one copy.
    private T[] Exact<T>(T[] storage, ref T[]? view)
    {
        if (storage.Length <= vertexCountValue)
        {
            return storage;
        }

        return view ??= storage[..vertexCountValue];
    }

    private void Changed()
    {
        Version++;
        indices32View = null;
        verticesView = null;
        normalsView = null;
        uvView = null;
    }
}
