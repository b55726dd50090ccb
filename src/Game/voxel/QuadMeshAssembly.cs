using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Jobs;

namespace Shardwright;

/// <summary>Turns the packed quads of a finished sweep into a mesh, and reports failed builds.</summary>
internal static class QuadMeshAssembly
{
    /// <summary>
    /// The mesh of every quad the planes found, in plane order, written into pooled storage (see
    /// <see cref="VoxelMeshPool"/>). Normals come from each quad's facing and bounds from its corners, so nothing is
    /// read back from the arrays.
    /// </summary>
    /// <exception cref="InvalidOperationException">16-bit indices cannot address the vertices.</exception>
    public static VoxelMeshData BuildMesh(MeshWork work, bool use32BitInt)
    {
        long total = QuadCount(work);
        if (!use32BitInt && 4 * total > VoxelMeshData.Max16BitVertices)
        {
            throw new InvalidOperationException(
                "The mesh needs " + (4 * total) + " vertices, more than the " + VoxelMeshData.Max16BitVertices + " that 16-bit indices address; build it with 32-bit indices.");
        }

        int n = (int)total;
        VoxelMeshData mesh = VoxelMeshPool.Rent(n);
        try
        {
            Expand(work, mesh.VertexStorage, mesh.TriangleStorage, mesh.ColorStorage, mesh.UvStorage, mesh.NormalStorage, out Vector3 lo, out Vector3 hi);
            mesh.Filled(n, lo, hi, use32BitInt);
        }
        catch
        {
            mesh.Release();
            throw;
        }

        return mesh;
    }

    /// <summary>The number of quads the planes found.</summary>
    public static long QuadCount(MeshWork work)
    {
        long total = 0;
        foreach (int count in work.PlaneCount.AsSpan(0, work.Planes))
        {
            total += count;
        }

        return total;
    }

    /// <summary>
    /// Writes every quad into the first <see cref="QuadCount"/> quads of the arrays: vertices bottom-left, bottom-right,
    /// top-left, top-right; six indices; the colour and normal four times; UVs (0, 0), (0, 1), (1, 0), (1, 1).
    /// <paramref name="lo"/> and <paramref name="hi"/> are the box around all vertices (zero for no quad).
    /// </summary>
    /// <exception cref="ArgumentException">An array is too short for the quads.</exception>
    public static void Expand(
        MeshWork work, Span<Vector3> vertices, Span<int> triangles, Span<Vector4> colors, Span<Vector2> uvs, Span<Vector3> normals, out Vector3 lo, out Vector3 hi)
    {
        long n = QuadCount(work);
        if (vertices.Length < 4 * n || colors.Length < 4 * n || uvs.Length < 4 * n || normals.Length < 4 * n || triangles.Length < 6 * n)
        {
            throw new ArgumentException("The mesh arrays are too short for " + n + " quads.");
        }

        // Every write below stays inside the lengths just checked: four vertices and six indices per quad.
        ref Vector3 vertex = ref MemoryMarshal.GetReference(vertices);
        ref int index = ref MemoryMarshal.GetReference(triangles);
        ref Vector4 color = ref MemoryMarshal.GetReference(colors);
        ref Vector2 uv = ref MemoryMarshal.GetReference(uvs);
        ref Vector3 normal = ref MemoryMarshal.GetReference(normals);
        lo = new Vector3(float.PositiveInfinity);
        hi = new Vector3(float.NegativeInfinity);
        Vector4[] palette = work.Palette;
        int b = 0;
        int p = 0;
        for (int d = 0; d < 3; d++)
        {
            // The unit steps along d and along the mask's axes u and v.
            Vector3 ed = Unit(d);
            Vector3 eu = Unit((d + 1) % 3);
            Vector3 ev = Unit((d + 2) % 3);
            for (int slice = -1; slice < work.Size[d]; slice++, p++)
            {
                foreach (ref readonly PackedQuad q in work.Quads.AsSpan(work.PlaneStart[p], work.PlaneCount[p]))
                {
                    // Every term is exact: whole and half coordinates times 0 or 1.
                    Vector3 bottomLeft = ((q.Plane - 0.5f) * ed) + ((q.I - 0.5f) * eu) + ((q.J - 0.5f) * ev);
                    Vector3 du = q.W * eu;
                    Vector3 dv = q.H * ev;
                    Vector3 topRight = bottomLeft + du + dv;
                    vertex = bottomLeft;
                    Unsafe.Add(ref vertex, 1) = bottomLeft + dv;
                    Unsafe.Add(ref vertex, 2) = bottomLeft + du;
                    Unsafe.Add(ref vertex, 3) = topRight;
                    QuadLayout.WriteIndices(ref index, b, q.Normal);
                    Vector4 c = palette[q.Color];
                    color = c;
                    Unsafe.Add(ref color, 1) = c;
                    Unsafe.Add(ref color, 2) = c;
                    Unsafe.Add(ref color, 3) = c;
                    QuadLayout.WriteUvs(ref uv);
                    QuadLayout.WriteNormals(ref normal, ed, q.Normal, q.W, q.H);
                    lo = Vector3.Min(lo, bottomLeft);
                    hi = Vector3.Max(hi, topRight);
                    vertex = ref Unsafe.Add(ref vertex, 4);
                    index = ref Unsafe.Add(ref index, 6);
                    color = ref Unsafe.Add(ref color, 4);
                    uv = ref Unsafe.Add(ref uv, 4);
                    normal = ref Unsafe.Add(ref normal, 4);
                    b += 4;
                }
            }
        }

        if (b == 0)
        {
            lo = default;
            hi = default;
        }
    }

    /// <summary>Waits for a mesh job before its buffers are given back; a failure no one has seen is logged as a failed build.</summary>
    public static void WaitForRelease(JobHandle handle) => JobRelease.Wait(handle, LogFailure);

    /// <summary>The one error line of a failed mesh build: the message and the stack trace of what failed.</summary>
    public static void LogFailure(Exception e)
    {
        Exception cause = e is JobFailedException { InnerException: { } inner } ? inner : e;
        Log.Error("ERROR BUILDING MESH! \n" + e.Message + "\n" + cause.StackTrace);
    }

    private static Vector3 Unit(int axis) => axis switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };
}
