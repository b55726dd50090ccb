/*
 * Checks mesh storage, the splitting of large meshes into drawable parts, and the built-in
 * primitive shapes. QuadStrip makes meshes with a predictable layout, and Reassemble turns the
 * parts from MeshSplitter back into source indices so they can be compared with the original
 * triangles. A mesh keeps the arrays it is given and raises its version on each change, so some
 * tests look at array identity and version numbers rather than at contents alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    // A strip of separate quads, four fresh vertices each, as the voxel mesher lays them out.
    private static Mesh QuadStrip(int quads)
    {
        var v = new Vector3[quads * 4];
        var idx = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            v[(q * 4) + 0] = new Vector3(q, 0f, 0f);
            v[(q * 4) + 1] = new Vector3(q, 1f, 0f);
            v[(q * 4) + 2] = new Vector3(q + 1, 1f, 0f);
            v[(q * 4) + 3] = new Vector3(q + 1, 0f, 0f);
            // Two triangles share the diagonal from corner 0 to corner 2 and wind clockwise when
            // seen from -z. Quad 1 gets the indices 4, 5, 6, 4, 6, 7.
            int[] t = [0, 1, 2, 0, 2, 3];
            for (int k = 0; k < 6; k++)
            {
                idx[(q * 6) + k] = (q * 4) + t[k];
            }
        }

        var m = new Mesh { name = "strip" };
        m.SetMeshData(v, idx, null);
        return m;
    }

    /// <summary>
    /// Walks the parts in order and maps each local index back through SourceVertex. The result
    /// equals the source list only if no triangle was lost, repeated or reordered. On the way it
    /// checks that every part respects the vertex limit and that no index leaves its part.
    /// </summary>
    private static List<int> Reassemble(List<MeshPart> parts)
    {
        var tris = new List<int>();
        foreach (MeshPart p in parts)
        {
            Assert.InRange(p.VertexCount, 1, MeshSplitter.MaxVertices);
            for (int i = 0; i < p.IndexCount; i++)
            {
                Assert.InRange(p.Indices[i], 0, p.VertexCount - 1);
                tris.Add(p.SourceVertex(p.Indices[i]));
            }
        }

        return tris;
    }

    [Fact]
    public void AMeshOf70000VerticesIsSplitIntoDrawablePartsThatKeepEveryTriangle()
    {
        // 17500 quads of four vertices make 70000, more than a 16-bit index can address, which
        // forces the wide format and a split.
        Mesh m = QuadStrip(17500);
        Assert.Equal(70000, m.vertexCount);
        Assert.Equal(IndexFormat.UInt32, m.indexFormat);

        List<MeshPart>? parts = MeshSplitter.Split(m, out string? error);
        Assert.Null(error);
        Assert.NotNull(parts);
        Assert.Equal(2, parts!.Count);
        Assert.Equal(m.triangles, Reassemble(parts));

        // Quad-ordered vertices come out as contiguous ranges: uploaded straight from the mesh's array.
        // (Parts may share the vertices of a quad cut at the seam.)
        Assert.All(parts, p => Assert.Null(p.VertexMap));
        Assert.Equal(0, parts[0].FirstVertex);
        // If the cut falls between a quad's two triangles, the first part ends with corners 0, 1,
        // 2 and the second needs 0, 2, 3, so it starts 3 before the first part's end. A cut
        // between quads starts it exactly at the end.
        Assert.InRange(parts[1].FirstVertex, parts[0].VertexCount - 3, parts[0].VertexCount);
        Assert.Equal(69999, parts[1].FirstVertex + parts[1].VertexCount - 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void ScatteredTrianglesOverManyVerticesAreRemappedPerPart(int seed)
    {
        var rng = new Random(seed);
        const int n = 150_000;
        var v = new Vector3[n];
        var idx = new int[90_000 * 3];
        for (int i = 0; i < idx.Length; i++)
        {
            // Neighbouring triangles reach all over the vertex array, so a part cannot be one
            // short contiguous range and needs a map of the vertices it uses.
            idx[i] = rng.Next(n);
        }

        var m = new Mesh();
        // Indices are set while the mesh has no vertices yet, so the setter has to accept them.
        // Their range is checked when the mesh is split.
        m.SetIndices(idx);
        m.vertices = v;
        List<MeshPart>? parts = MeshSplitter.Split(m, out _);
        Assert.NotNull(parts);
        Assert.True(parts!.Count >= 3);
        // A vertex used by several parts is repeated in each, yet mapping back must still give the
        // source indices in their order.
        Assert.Equal(idx, Reassemble(parts));
        Assert.Contains(parts, p => p.VertexMap is not null);
    }

    [Fact]
    public void AnIndexPastTheVerticesMakesTheMeshUndrawableInsteadOfReadingPastTheBuffer()
    {
        var m = new Mesh();
        // Three vertices allow indices 0 to 2, so 3 is one too far. Split answers with null and a
        // message instead of throwing, and callers have to test for null.
        m.SetMeshData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], new ushort[] { 0, 1, 3 }, null);
        Assert.Null(MeshSplitter.Split(m, out string? error));
        Assert.Contains("past", error);
    }

    [Fact]
    public void ATrailingIncompleteTriangleIsDropped()
    {
        Mesh m = QuadStrip(1);
        // Five indices hold one whole triangle, and the two left over must not reach the draw
        // call.
        m.SetIndices([0, 1, 2, 0, 2]);
        List<MeshPart> parts = MeshSplitter.Split(m, out _)!;
        Assert.Equal(3, parts.Single().IndexCount);
    }

    [Fact]
    public void MesherArraysAreKeptWithoutCopies()
    {
        Vector3[] v = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        ushort[] idx = [0, 1, 2, 0, 2, 3];
        Vector4[] colors = [Vector4.One, Vector4.One, Vector4.One, new(1f, 0f, 0f, 0.5f)];
        var m = new Mesh();
        m.SetMeshData(v, idx, colors, new Vector2[4]);

        // The mesh holds the caller's own arrays, so whoever passes them in must not reuse them
        // for something else while the mesh is alive.
        Assert.Same(v, m.vertices);
        Assert.Same(idx, m.Indices16);
        Assert.Equal(IndexFormat.UInt16, m.indexFormat);
        // A mesh small enough for one part passes its index array through as it is, without a
        // copy.
        Assert.Same(idx, MeshSplitter.Split(m, out _)!.Single().Indices);

        // The colour vectors are the mesh's storage: an edit in place shows after MarkModified.
        int version = m.Version;
        colors[0] = new Vector4(0f, 0f, 1f, 1f);
        m.MarkModified();
        Assert.True(m.Version > version);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), m.ColorSpan[0]);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), m.colors[3]);

        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.triangles);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1f, 1f, 0f)), m.bounds);
        // No normals were supplied, so these are derived from the triangles: (0, 1, 0) cross (1,
        // 1, 0) is (0, 0, -1).
        Assert.All(m.normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitZ) < 1e-5f, "normal " + n));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACountedMeshOverLongerBuffersIsOnlyItsUsedPart(bool wideIndices)
    {
        // Two quads in buffers of five: the three past the counts are a stale, larger mesh.
        Mesh strip = QuadStrip(5);
        Vector3[] v = strip.vertices;
        int[] idx32 = strip.GetIndices();
        ushort[] idx16 = [.. idx32.Select(i => (ushort)i)];
        var colors = new Vector4[20];
        colors.AsSpan(0, 8).Fill(new Vector4(1f, 0f, 0f, 1f));
        var m = new Mesh();
        // The two quads in use span x from 0 to 2, while the whole buffer reaches 5.
        var known = Bounds.FromMinMax(Vector3.Zero, new Vector3(2f, 1f, 0f));
        if (wideIndices)
        {
            m.SetMeshData(v, 8, idx32, 12, colors, new Vector2[20], null, known);
        }
        else
        {
            m.SetMeshData(v, 8, idx16, 12, colors, new Vector2[20], null, known);
        }

        Assert.Equal((8, 12), (m.vertexCount, m.indexCount));
        Assert.Equal(v[..8], m.vertices);
        Assert.Equal(idx32[..12], m.triangles);
        Assert.Equal(8, m.colors.Length);
        Assert.Equal(8, m.uv.Length);
        Assert.Equal(8, m.normals.Length);
        Assert.Equal(known, m.bounds);
        List<MeshPart> parts = MeshSplitter.Split(m, out _)!;
        Assert.Equal(idx32[..12], Reassemble(parts));
        Assert.All(parts, p => Assert.True(p.FirstVertex + p.VertexCount <= 8));
        // Recomputing has to scan only the first 8 vertices. Including the stale ones would
        // stretch the box to x = 5.
        m.RecalculateBounds();
        Assert.Equal(known, m.bounds);
    }

    /// <summary>
    /// One quad has 4 vertices and 6 indices. The first row exceeds both counts, the second only
    /// the index count, and the third is negative.
    /// </summary>
    [Theory]
    [InlineData(5, 12)]
    [InlineData(4, 31)]
    [InlineData(-1, 0)]
    public void CountsPastTheBuffersAreRefused(int vertexCount, int indexCount)
    {
        Mesh strip = QuadStrip(1);
        // Assert.Throws wants this exact exception type, so a derived one would fail the test.
        Assert.Throws<ArgumentException>(() => new Mesh().SetMeshData(strip.vertices, vertexCount, strip.GetIndices(), indexCount, null, null, null, null));
    }

    [Fact]
    public void EveryChangeOfAnArrayBumpsTheVersionSoTheRendererUploadsAgain()
    {
        var m = new Mesh();
        var versions = new List<int> { m.Version };
        m.vertices = [Vector3.Zero];
        versions.Add(m.Version);
        m.normals = [Vector3.UnitY];
        versions.Add(m.Version);
        m.uv = [Vector2.Zero];
        versions.Add(m.Version);
        m.colors = [Color.red];
        versions.Add(m.Version);
        m.SetIndices(new ushort[] { 0, 0, 0 });
        versions.Add(m.Version);
        m.Clear();
        versions.Add(m.Version);
        // No value may repeat, so each of the six changes, Clear included, must yield a version
        // not seen before.
        Assert.Equal(versions.Distinct().Count(), versions.Count);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    public void PrimitiveFrontFacesWindClockwiseFromOutside(PrimitiveType type)
    {
        Mesh m = PrimitiveMeshes.Get(type);
        Vector3[] v = m.vertices;
        int[] t = m.triangles;
        Assert.True(t.Length >= 36);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The cross product of the edges points out of the front face, its length being twice
            // the triangle's area. A triangle squeezed to a line gives zero and fails the check
            // below too.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Vector3 centre = (a + b + c) / 3f;

            // Outward from the shape's core (the y axis segment for the capsule).
            Vector3 core = type == PrimitiveType.Capsule ? new Vector3(0f, Math.Clamp(centre.Y, -0.5f, 0.5f), 0f) : Vector3.Zero;
            // Measuring from the nearest core point keeps the test right on the capsule's caps: a
            // centre at y = 0.8 is compared with (0, 0.5, 0).
            Assert.True(Vector3.Dot(face, centre - core) > 0f, type + " triangle " + (i / 3) + " faces inward");
        }

        Bounds b0 = m.bounds;
        Vector3 expected = type == PrimitiveType.Capsule ? new Vector3(1f, 2f, 1f) : Vector3.One;
        Assert.True(Vector3.Distance(b0.size, expected) < 1e-3f, "size " + b0.size);
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void FlatPrimitivesFaceTheirDocumentedSide(PrimitiveType type, float nx, float ny, float nz)
    {
        Mesh m = PrimitiveMeshes.Get(type);
        int[] t = m.triangles;
        Vector3[] v = m.vertices;
        var n = new Vector3(nx, ny, nz);
        for (int i = 0; i < t.Length; i += 3)
        {
            // Normalised so that only direction counts, whatever the triangle's size.
            Vector3 face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.True(Vector3.Distance(face, n) < 1e-5f);
        }
    }

    [Fact]
    public void CreatePrimitiveGivesAnObjectWithASharedMeshAndTheMaterial()
    {
        _ = new HeadlessRunner();
        var mat = new Material(Color.red);
        SceneObject a = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere, mat);
        SceneObject b = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere);
        // Primitives of one type share a single mesh instance, so editing it through one object
        // changes the others.
        Assert.Same(a.GetComponent<MeshFilter>()!.sharedMesh, b.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(mat, a.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal("Sphere", a.name);
    }
}
