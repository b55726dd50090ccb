using System.Numerics;

namespace Shardwright;

/// <summary>
/// A built voxel mesh, independent of the renderer: vertex, triangle, colour and UV arrays as the greedy
/// mesher lays them out (four vertices and two triangles per quad, no vertex shared between quads), with
/// normals and bounds computed from them. The scene code turns it into a render mesh.
/// </summary>
public sealed class VoxelMeshData
{
    /// <summary>The most vertices a mesh with 16-bit indices may have (indices 0 to 65,535).</summary>
    public const int Max16BitVertices = ushort.MaxValue + 1;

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

        Vertices = vertices;
        Triangles = triangles;
        Colors = colors;
        Uvs = uvs;
        Use32BitIndices = use32BitIndices;
        Normals = ComputeNormals(vertices, triangles);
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

    /// <summary>
    /// The mesher's own result: arrays laid out as it wrote them (kept, not copied), with the normals and bounds it
    /// knows from its quads, so none of them is read again.
    /// </summary>
    internal VoxelMeshData(
        Vector3[] vertices, int[] triangles, Vector4[] colors, Vector2[] uvs, Vector3[] normals, Vector3 boundsMin, Vector3 boundsMax, bool use32BitIndices)
    {
        Vertices = vertices;
        Triangles = triangles;
        Colors = colors;
        Uvs = uvs;
        Normals = normals;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
        Use32BitIndices = use32BitIndices;
    }

    /// <summary>Vertex positions in the grid's frame (z up), corners on half-integer coordinates.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Vertex indices, three per triangle, six per quad.</summary>
    public int[] Triangles { get; }

    /// <summary>Vertex colours, RGBA 0..1.</summary>
    public Vector4[] Colors { get; }

    /// <summary>Texture coordinates, (0, 0), (0, 1), (1, 0), (1, 1) per quad.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Unit normals computed from the triangles (each quad is flat, so each equals its face's normal).</summary>
    public Vector3[] Normals { get; }

    /// <summary>Whether the mesh was built for 32-bit indices; false means it fits 16-bit ones.</summary>
    public bool Use32BitIndices { get; }

    /// <summary>The lowest corner of the box around all vertices (zero for an empty mesh).</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>The highest corner of that box.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>The centre of that box.</summary>
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Half the size of that box.</summary>
    public Vector3 BoundsExtents => (BoundsMax - BoundsMin) * 0.5f;

    /// <summary>The number of vertices.</summary>
    public int VertexCount => Vertices.Length;

    /// <summary>The number of quads (four vertices each).</summary>
    public int QuadCount => Vertices.Length / 4;

    /// <summary>True when there is nothing to draw (no voxel is left).</summary>
    public bool IsEmpty => Vertices.Length == 0 || Triangles.Length == 0;

    /// <summary>The indices as 16-bit values, for a mesh built without 32-bit indices.</summary>
    /// <exception cref="InvalidOperationException">The mesh was built with 32-bit indices.</exception>
    public ushort[] GetIndices16()
    {
        if (Use32BitIndices)
        {
            throw new InvalidOperationException("This mesh was built with 32-bit indices.");
        }

        var result = new ushort[Triangles.Length];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = checked((ushort)Triangles[i]);
        }

        return result;
    }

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
