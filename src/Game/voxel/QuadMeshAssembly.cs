using System.Numerics;
using Engine.Core;
using Engine.Jobs;

namespace Shardwright;

/// <summary>Turns the packed quads of a finished sweep into a mesh, and reports failed builds.</summary>
internal static class QuadMeshAssembly
{
    /// <summary>
    /// The mesh of every quad the planes found, in plane order. Normals come from each quad's facing and bounds
    /// from its corners, so nothing is read back from the arrays.
    /// </summary>
    /// <exception cref="InvalidOperationException">16-bit indices cannot address the vertices.</exception>
    public static VoxelMeshData BuildMesh(MeshWork work, bool use32BitInt)
    {
        int planes = work.Planes;
        long total = 0;
        for (int p = 0; p < planes; p++)
        {
            total += work.PlaneCount[p];
        }

        if (!use32BitInt && 4 * total > VoxelMeshData.Max16BitVertices)
        {
            throw new InvalidOperationException(
                "The mesh needs " + (4 * total) + " vertices, more than the " + VoxelMeshData.Max16BitVertices + " that 16-bit indices address; build it with 32-bit indices.");
        }

        int n = (int)total;
        Vector3[] vertices = GC.AllocateUninitializedArray<Vector3>(4 * n);
        int[] triangles = GC.AllocateUninitializedArray<int>(6 * n);
        Vector4[] colors = GC.AllocateUninitializedArray<Vector4>(4 * n);
        Vector2[] uvs = GC.AllocateUninitializedArray<Vector2>(4 * n);
        Vector3[] normals = GC.AllocateUninitializedArray<Vector3>(4 * n);
        Vector3 lo = default;
        Vector3 hi = default;
        Vector4[] palette = work.Palette;
        int k = 0;
        for (int p = 0; p < planes; p++)
        {
            ReadOnlySpan<PackedQuad> quads = work.Quads.AsSpan(work.PlaneStart[p], work.PlaneCount[p]);
            foreach (ref readonly PackedQuad q in quads)
            {
                Corners(q, out Vector3 bottomLeft, out Vector3 du, out Vector3 dv);
                int b = 4 * k;
                vertices[b] = bottomLeft;
                vertices[b + 1] = bottomLeft + dv;
                vertices[b + 2] = bottomLeft + du;
                vertices[b + 3] = bottomLeft + du + dv;
                QuadLayout.WriteIndices(triangles.AsSpan(6 * k, 6), b, q.Normal);
                Vector4 c = palette[q.Color];
                colors[b] = c;
                colors[b + 1] = c;
                colors[b + 2] = c;
                colors[b + 3] = c;
                uvs[b] = new Vector2(0f, 0f);
                uvs[b + 1] = new Vector2(0f, 1f);
                uvs[b + 2] = new Vector2(1f, 0f);
                uvs[b + 3] = new Vector2(1f, 1f);
                QuadLayout.WriteNormals(normals.AsSpan(b, 4), q.Axis, q.Normal, q.W, q.H);
                if (k == 0)
                {
                    lo = bottomLeft;
                    hi = vertices[b + 3];
                }
                else
                {
                    lo = Vector3.Min(lo, bottomLeft);
                    hi = Vector3.Max(hi, vertices[b + 3]);
                }

                k++;
            }
        }

        return new VoxelMeshData(vertices, triangles, colors, uvs, normals, lo, hi, use32BitInt);
    }

    /// <summary>Waits for a mesh job before its buffers are given back; a failure no one has seen is logged as a failed build.</summary>
    public static void WaitForRelease(JobHandle handle) => JobRelease.Wait(handle, LogFailure);

    /// <summary>The one error line of a failed mesh build: the message and the stack trace of what failed.</summary>
    public static void LogFailure(Exception e)
    {
        Exception cause = e is JobFailedException { InnerException: { } inner } ? inner : e;
        Log.Error("ERROR BUILDING MESH! \n" + e.Message + "\n" + cause.StackTrace);
    }

    // The corner of the quad's first cell, shifted by half a cell on every axis, and its edges along u and v.
    private static void Corners(in PackedQuad q, out Vector3 bottomLeft, out Vector3 du, out Vector3 dv)
    {
        float i = q.I - 0.5f;
        float j = q.J - 0.5f;
        float plane = q.Plane - 0.5f;
        switch (q.Axis)
        {
            case 0:
                bottomLeft = new Vector3(plane, i, j);
                du = new Vector3(0f, q.W, 0f);
                dv = new Vector3(0f, 0f, q.H);
                break;
            case 1:
                bottomLeft = new Vector3(j, plane, i);
                du = new Vector3(0f, 0f, q.W);
                dv = new Vector3(q.H, 0f, 0f);
                break;
            default:
                bottomLeft = new Vector3(i, j, plane);
                du = new Vector3(q.W, 0f, 0f);
                dv = new Vector3(0f, q.H, 0f);
                break;
        }
    }
}
