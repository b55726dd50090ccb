using System.Numerics;
using Engine.Core;
using Engine.Jobs;

namespace Shardwright;

/// <summary>The parts that the two quad builders (<see cref="MeshBuilder"/>, <see cref="MeshBuilderParallel"/>) share.</summary>
internal static class QuadMeshAssembly
{
    /// <summary>
    /// The quad buffer for a grid with <paramref name="boundaryFaces"/> boundary faces. Every quad covers at
    /// least one boundary face and every face lies in exactly one quad, so no grid needs more slots (and
    /// that is at most six per active cell); the volume-based hint callers pass can be smaller than that.
    /// </summary>
    public static NativeArray<MeshQuad> AllocateQuads(long boundaryFaces, Int3 size, Allocator allocator)
    {
        if (boundaryFaces > Array.MaxLength)
        {
            throw new ArgumentException("The voxel grid of size " + size + " has " + boundaryFaces + " faces, more than one buffer holds.", nameof(boundaryFaces));
        }

        return new NativeArray<MeshQuad>((int)boundaryFaces, allocator);
    }

    /// <summary>
    /// Waits for the job. False when it failed: the failure is logged as a failed build and the quad buffers
    /// are freed, as a failed assembly would.
    /// </summary>
    public static bool Complete(JobHandle handle, NativeArray<MeshQuad> quads, NativeArray<int> quadIndex)
    {
        try
        {
            handle.Complete();
            return true;
        }
        catch (JobFailedException e)
        {
            quads.Dispose();
            quadIndex.Dispose();
            LogFailure(e);
            return false;
        }
    }

    /// <summary>
    /// The mesh of the first <c>quadIndex[0]</c> quads, or null after logging why it could not be built
    /// (then the quad buffers are freed).
    /// </summary>
    public static VoxelMeshData? BuildMesh(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, bool use32BitInt)
    {
        if (!quads.IsCreated || !quadIndex.IsCreated)
        {
            // A failed build freed them and has been reported already.
            return null;
        }

        try
        {
            int n = quadIndex[0];
            if (n > quads.Length)
            {
                throw new InvalidOperationException("The mesher found " + n + " quads but its buffer holds " + quads.Length + ".");
            }

            if (!use32BitInt && 4L * n > VoxelMeshData.Max16BitVertices)
            {
                throw new InvalidOperationException(
                    "The mesh needs " + (4L * n) + " vertices, more than the " + VoxelMeshData.Max16BitVertices + " that 16-bit indices address; build it with 32-bit indices.");
            }

            ReadOnlySpan<MeshQuad> found = quads.AsReadOnlySpan()[..n];
            var vertices = new Vector3[4 * n];
            var triangles = new int[6 * n];
            var colors = new Vector4[4 * n];
            var uvs = new Vector2[4 * n];
            for (int k = 0; k < n; k++)
            {
                QuadLayout.WriteQuad(found[k], k, vertices, triangles, colors, uvs);
            }

            return new VoxelMeshData(vertices, triangles, colors, uvs, use32BitInt);
        }
        catch (Exception e)
        {
            quads.Dispose();
            quadIndex.Dispose();
            LogFailure(e);
            return null;
        }
    }

    /// <summary>Waits for a mesh job before its buffers are freed; a failure no one has seen is logged as a failed build.</summary>
    public static void WaitForRelease(JobHandle handle) => JobRelease.Wait(handle, LogFailure);

    /// <summary>The one error line of a failed mesh build: the message and the stack trace of what failed.</summary>
    public static void LogFailure(Exception e)
    {
        Exception cause = e is JobFailedException { InnerException: { } inner } ? inner : e;
        Log.Error("ERROR BUILDING MESH! \n" + e.Message + "\n" + cause.StackTrace);
    }
}
