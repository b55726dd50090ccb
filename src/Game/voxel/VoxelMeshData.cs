using System.Numerics;
using Engine.Core;

namespace Shardwright;

/// <summary>
/// A built voxel mesh, independent of the renderer: vertex, triangle, colour and UV arrays as the greedy mesher lays
/// them out (four vertices and two triangles per quad, no vertex shared between quads), with normals and bounds.
/// The mesher fills it in place into reused storage whose arrays may be longer than the mesh: the spans below are
/// the mesh, the counts say how much of the storage it uses. Whoever owns a mesh from a builder hands its storage
/// back with <see cref="Release"/> once nothing reads it any more (the render mesh and collider made from it
/// included); the scene code turns it into a render mesh.
/// </summary>
public sealed class VoxelMeshData
{
    /// <summary>The most vertices a mesh with 16-bit indices may have (indices 0 to 65,535).</summary>
    public const int Max16BitVertices = ushort.MaxValue + 1;

    private readonly Vector3[] vertices;
    private readonly int[] triangles;
    private readonly Vector4[] colors;
    private readonly Vector2[] uvs;
    private readonly Vector3[] normals;
    private ushort[]? indices16;
    private bool indices16Filled;

    // 0 while a caller owns the storage, 1 while the pool keeps it (a second release must never add it twice).
    private int pooled;
    private int releases;

    /// <summary>Creates the mesh from its arrays (kept, not copied) and computes normals and bounds.</summary>
    /// <exception cref="ArgumentException">The arrays disagree in length, an index is out of range, or 16-bit indices cannot address the vertices.</exception>
    public VoxelMeshData(Vector3[] vertices, int[] triangles, Vector4[] colors, Vector2[] uvs, bool use32BitIndices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(uvs);
        if (!use32BitIndices && vertices.Length > Max16BitVertices)
        {
            throw new ArgumentException(
                "The mesh has " + vertices.Length + " vertices, more than the " + Max16BitVertices + " that 16-bit indices address; build it with 32-bit indices.");
        }

        if (colors.Length != vertices.Length || uvs.Length != vertices.Length || triangles.Length % 3 != 0)
        {
            throw new ArgumentException(
                "The mesh arrays disagree: " + vertices.Length + " vertices, " + colors.Length + " colours, " + uvs.Length + " UVs, " + triangles.Length + " indices.");
        }

        this.vertices = vertices;
        this.triangles = triangles;
        this.colors = colors;
        this.uvs = uvs;
        SizeClass = -1;
        VertexCount = vertices.Length;
        IndexCount = triangles.Length;
        Use32BitIndices = use32BitIndices;
        normals = ComputeNormals(vertices, triangles);
        if (vertices.Length > 0)
        {
            Vector3 lo = vertices[0];
            Vector3 hi = vertices[0];
            foreach (Vector3 v in vertices)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }

            BoundsMin = lo;
            BoundsMax = hi;
        }
    }

    /// <summary>Empty storage for <paramref name="quadCapacity"/> quads, of the pool's size class <paramref name="sizeClass"/> (-1: not kept).</summary>
    internal VoxelMeshData(int quadCapacity, int sizeClass)
    {
        vertices = GC.AllocateUninitializedArray<Vector3>(4 * quadCapacity);
        triangles = GC.AllocateUninitializedArray<int>(6 * quadCapacity);
        colors = GC.AllocateUninitializedArray<Vector4>(4 * quadCapacity);
        uvs = GC.AllocateUninitializedArray<Vector2>(4 * quadCapacity);
        normals = GC.AllocateUninitializedArray<Vector3>(4 * quadCapacity);
        SizeClass = sizeClass;
    }

    /// <summary>Vertex positions in the grid's frame (z up), corners on half-integer coordinates.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, VertexCount);

    /// <summary>Vertex indices, three per triangle, six per quad.</summary>
    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, IndexCount);

    /// <summary>Vertex colours, RGBA 0..1.</summary>
    public ReadOnlySpan<Vector4> Colors => colors.AsSpan(0, VertexCount);

    /// <summary>Texture coordinates, (0, 0), (0, 1), (1, 0), (1, 1) per quad.</summary>
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, VertexCount);

    /// <summary>Unit normals (each quad is flat, so each equals its face's normal).</summary>
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, VertexCount);

    /// <summary>Whether the mesh was built for 32-bit indices; false means it fits 16-bit ones.</summary>
    public bool Use32BitIndices { get; private set; }

    /// <summary>The lowest corner of the box around all vertices (zero for an empty mesh).</summary>
    public Vector3 BoundsMin { get; private set; }

    /// <summary>The highest corner of that box.</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>The centre of that box.</summary>
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Half the size of that box.</summary>
    public Vector3 BoundsExtents => (BoundsMax - BoundsMin) * 0.5f;

    /// <summary>The number of vertices.</summary>
    public int VertexCount { get; private set; }

    /// <summary>The number of indices (three per triangle).</summary>
    public int IndexCount { get; private set; }

    /// <summary>The number of quads (four vertices each).</summary>
    public int QuadCount => VertexCount / 4;

    /// <summary>True when there is nothing to draw (no voxel is left).</summary>
    public bool IsEmpty => VertexCount == 0 || IndexCount == 0;

    /// <summary>The quads the storage has room for.</summary>
    internal int QuadCapacity => vertices.Length / 4;

    /// <summary>How often the storage was handed back so far (for tests: the pool may hand it out again at once).</summary>
    internal int Releases => Volatile.Read(ref releases);

    /// <summary>The pool's size class of the storage (-1: not kept by the pool).</summary>
    internal int SizeClass { get; }

    /// <summary>The bytes the storage takes.</summary>
    internal long StorageBytes => (vertices.Length * 48L) + (triangles.Length * 4L) + ((indices16?.Length ?? 0) * 2L);

    /// <summary>The storage arrays, for the mesher to fill and the render mesh to keep (used up to the counts).</summary>
    internal Vector3[] VertexStorage => vertices;

    internal int[] TriangleStorage => triangles;

    internal Vector4[] ColorStorage => colors;

    internal Vector2[] UvStorage => uvs;

    internal Vector3[] NormalStorage => normals;

    /// <summary>
    /// Hands the storage back for another build to fill. The mesh must not be read afterwards, nor any render mesh
    /// or collider made from it; it reads as empty from here on. Calling it again does nothing.
    /// </summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref pooled, 1) == 1)
        {
            return;
        }

        VertexCount = 0;
        IndexCount = 0;
        Interlocked.Increment(ref releases);
        VoxelMeshPool.Return(this);
    }

    /// <summary>The indices as 16-bit values (a new array), for a mesh built without 32-bit indices.</summary>
    /// <exception cref="InvalidOperationException">The mesh was built with 32-bit indices.</exception>
    public ushort[] GetIndices16() => Indices16.ToArray();

    /// <summary>
    /// The indices as 16-bit values, made once in the storage (the first call does the work: the build path makes
    /// them on the worker).
    /// </summary>
    /// <exception cref="InvalidOperationException">The mesh was built with 32-bit indices.</exception>
    public ReadOnlySpan<ushort> Indices16 => Indices16Storage.AsSpan(0, IndexCount);

    /// <summary>The array behind <see cref="Indices16"/> (made on first use; may be longer than the indices).</summary>
    internal ushort[] Indices16Storage
    {
        get
        {
            if (Use32BitIndices)
            {
                throw new InvalidOperationException("This mesh was built with 32-bit indices.");
            }

            if (!indices16Filled || indices16 is null)
            {
                if (indices16 is null || indices16.Length < IndexCount)
                {
                    indices16 = GC.AllocateUninitializedArray<ushort>(triangles.Length);
                }

                ReadOnlySpan<int> wide = Triangles;
                for (int i = 0; i < wide.Length; i++)
                {
                    indices16[i] = checked((ushort)wide[i]);
                }

                indices16Filled = true;
            }

            return indices16;
        }
    }

    /// <summary>The box around all vertices, for the render mesh (empty box at the origin for no vertex).</summary>
    internal Bounds Bounds => Bounds.FromMinMax(BoundsMin, BoundsMax);

    /// <summary>Records what the mesher has just written into the storage: <paramref name="quads"/> quads and their box.</summary>
    internal void Filled(int quads, Vector3 boundsMin, Vector3 boundsMax, bool use32BitIndices)
    {
        VertexCount = 4 * quads;
        IndexCount = 6 * quads;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
        Use32BitIndices = use32BitIndices;
        indices16Filled = false;
    }

    /// <summary>Called by the pool when it hands the storage out again.</summary>
    internal void LeavePool() => Volatile.Write(ref pooled, 0);

    private static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t];
            int b = triangles[t + 1];
            int c = triangles[t + 2];
            if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length)
            {
                throw new ArgumentException("Triangle " + (t / 3) + " refers to a vertex outside the " + vertices.Length + " vertices.");
            }

            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float lengthSquared = normals[i].LengthSquared();
            normals[i] = lengthSquared > 0f ? normals[i] / MathF.Sqrt(lengthSquared) : Vector3.UnitZ;
        }

        return normals;
    }
}
