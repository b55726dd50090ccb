namespace Engine.Rendering;

/// <summary>
/// One drawable part of a mesh: at most <see cref="MeshSplitter.MaxVertices"/> vertices addressed by 16-bit
/// indices. The vertices are either the contiguous range starting at <see cref="FirstVertex"/> of the source
/// mesh (no copy needed) or the listed source vertices of <see cref="VertexMap"/>.
/// </summary>
internal sealed class MeshPart
{
    public MeshPart(int firstVertex, int vertexCount, int[]? vertexMap, ushort[] indices, int indexCount)
    {
        FirstVertex = firstVertex;
        VertexCount = vertexCount;
        VertexMap = vertexMap;
        Indices = indices;
        IndexCount = indexCount;
    }

    /// <summary>The source index of the part's vertex 0 when the part is a contiguous range.</summary>
    public int FirstVertex { get; }

    /// <summary>Number of vertices of the part.</summary>
    public int VertexCount { get; }

    /// <summary>Source index of each part vertex, or null for a contiguous range.</summary>
    public int[]? VertexMap { get; }

    /// <summary>Part-local triangle indices (only the first <see cref="IndexCount"/> are used).</summary>
    public ushort[] Indices { get; }

    /// <summary>Number of indices used.</summary>
    public int IndexCount { get; }

    /// <summary>The source vertex of part vertex <paramref name="local"/>.</summary>
    public int SourceVertex(int local) => VertexMap is null ? FirstVertex + local : VertexMap[local];
}

/// <summary>
/// Cuts a mesh into parts that raylib can draw: its meshes index vertices with 16 bits, so a mesh with more
/// than 65,535 vertices is drawn as several meshes. Triangles keep their order. Meshes whose triangles use
/// nearby vertices (voxel meshes: four fresh vertices per quad, in order) are cut into contiguous vertex
/// ranges that upload straight from the mesh's arrays; any other mesh is cut into parts with their own
/// vertex lists, each taking triangles until one more would need a vertex beyond the limit.
/// </summary>
internal static class MeshSplitter
{
    /// <summary>The most vertices one raylib mesh may have.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// The parts of <paramref name="mesh"/>, or null with a reason when the mesh cannot be drawn (an index
    /// outside the vertex array). A trailing incomplete triangle is dropped.
    /// </summary>
    public static List<MeshPart>? Split(Mesh mesh, out string? error, int maxVertices = MaxVertices)
    {
        error = null;
        int n = mesh.vertexCount;
        int count = mesh.indexCount - (mesh.indexCount % 3);
        var parts = new List<MeshPart>();
        if (n == 0 || count == 0)
        {
            return parts;
        }

        if (!IndicesInRange(mesh, count, n))
        {
            error = "an index points past its " + n + " vertices";
            return null;
        }

        if (n <= maxVertices)
        {
            parts.Add(new MeshPart(0, n, null, WholeIndices(mesh, count), count));
            return parts;
        }

        return SplitByRanges(mesh, count, n, maxVertices) ?? SplitByRemapping(mesh, count, n, maxVertices);
    }

    // Cuts the triangle list where the vertex range of a part would grow past the limit. Parts may share a
    // few vertices at their seams (each uploads its own range). Meshes whose triangles reach across the whole
    // vertex array give too many parts this way and are remapped instead.
    private static List<MeshPart>? SplitByRanges(Mesh mesh, int count, int n, int maxVertices)
    {
        var parts = new List<MeshPart>();
        int ideal = ((n + maxVertices - 1) / maxVertices) + 1;
        int start = 0, lo = int.MaxValue, hi = -1;
        for (int i = 0; i < count; i += 3)
        {
            int a = mesh.IndexAt(i), b = mesh.IndexAt(i + 1), c = mesh.IndexAt(i + 2);
            int tlo = Math.Min(a, Math.Min(b, c)), thi = Math.Max(a, Math.Max(b, c));
            if (thi - tlo + 1 > maxVertices)
            {
                return null;
            }

            int nlo = Math.Min(lo, tlo), nhi = Math.Max(hi, thi);
            if (nhi - nlo + 1 > maxVertices)
            {
                parts.Add(RangePart(mesh, start, i, lo, hi));
                if (parts.Count > 2 * ideal)
                {
                    return null;
                }

                start = i;
                nlo = tlo;
                nhi = thi;
            }

            lo = nlo;
            hi = nhi;
        }

        parts.Add(RangePart(mesh, start, count, lo, hi));
        return parts.Count > 2 * ideal ? null : parts;
    }

    private static MeshPart RangePart(Mesh mesh, int from, int to, int lo, int hi)
    {
        var indices = new ushort[to - from];
        for (int i = from; i < to; i++)
        {
            indices[i - from] = (ushort)(mesh.IndexAt(i) - lo);
        }

        return new MeshPart(lo, hi - lo + 1, null, indices, indices.Length);
    }

    private static List<MeshPart> SplitByRemapping(Mesh mesh, int count, int n, int maxVertices)
    {
        var parts = new List<MeshPart>();
        var local = new int[n];
        Array.Fill(local, -1);
        var verts = new List<int>(maxVertices);
        var indices = new List<ushort>(Math.Min(count, maxVertices * 3));
        Span<int> tri = stackalloc int[3];
        for (int i = 0; i < count; i += 3)
        {
            tri[0] = mesh.IndexAt(i);
            tri[1] = mesh.IndexAt(i + 1);
            tri[2] = mesh.IndexAt(i + 2);
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (local[tri[k]] < 0 && (k == 0 || (tri[k] != tri[0] && (k == 1 || tri[k] != tri[1]))))
                {
                    fresh++;
                }
            }

            if (verts.Count + fresh > maxVertices)
            {
                parts.Add(Close(verts, indices, local));
            }

            for (int k = 0; k < 3; k++)
            {
                int v = tri[k];
                if (local[v] < 0)
                {
                    local[v] = verts.Count;
                    verts.Add(v);
                }

                indices.Add((ushort)local[v]);
            }
        }

        if (indices.Count > 0)
        {
            parts.Add(Close(verts, indices, local));
        }

        return parts;
    }

    private static MeshPart Close(List<int> verts, List<ushort> indices, int[] local)
    {
        bool contiguous = true;
        for (int i = 1; i < verts.Count && contiguous; i++)
        {
            contiguous = verts[i] == verts[0] + i;
        }

        var part = new MeshPart(
            contiguous ? verts[0] : 0,
            verts.Count,
            contiguous ? null : verts.ToArray(),
            indices.ToArray(),
            indices.Count);
        foreach (int v in verts)
        {
            local[v] = -1;
        }

        verts.Clear();
        indices.Clear();
        return part;
    }

    private static bool IndicesInRange(Mesh mesh, int count, int n)
    {
        if (mesh.Indices16 is ushort[] i16)
        {
            for (int i = 0; i < count; i++)
            {
                if (i16[i] >= n)
                {
                    return false;
                }
            }

            return true;
        }

        int[] i32 = mesh.Indices32!;
        for (int i = 0; i < count; i++)
        {
            if ((uint)i32[i] >= (uint)n)
            {
                return false;
            }
        }

        return true;
    }

    private static ushort[] WholeIndices(Mesh mesh, int count)
    {
        if (mesh.Indices16 is ushort[] i16)
        {
            return i16;
        }

        int[] i32 = mesh.Indices32!;
        var result = new ushort[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = (ushort)i32[i];
        }

        return result;
    }
}
