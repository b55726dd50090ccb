using System.Numerics;
using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy mesh builder that runs <see cref="VoxelRenderJobSafe"/> as one job appending to growable lists,
/// so it needs no estimate of the quad count; the first mesh of every model is built with it.
/// Use: <see cref="StartMeshDrawing"/>, poll <see cref="IsCompleted"/>, <see cref="GetVoxelObject"/> once,
/// then <see cref="Dispose"/> (which may come at any time; it waits for the job first).
/// </summary>
public sealed class MeshBuilderSafe : IDisposable
{
    /// <summary>The job as scheduled, holding the lists and the input this builder owns.</summary>
    public VoxelRenderJobSafe greedyJob;

    /// <summary>The scheduled job's handle.</summary>
    public JobHandle handle = JobHandle.CompletedHandle;

    private bool started;
    private bool disposed;

    /// <summary>Frees the buffers if the owner forgot to, unless the job still runs (the finaliser never blocks).</summary>
    ~MeshBuilderSafe() => Dispose(false);

    /// <summary>Copies <paramref name="chunk"/> into the job's input and schedules the single job.</summary>
    /// <param name="chunk">The grid to mesh; read now, not kept.</param>
    /// <param name="allocator">The lifetime of the buffers.</param>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    /// <exception cref="InvalidOperationException">The builder was already started.</exception>
    public void StartMeshDrawing(VoxelData chunk, Allocator allocator)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started)
        {
            throw new InvalidOperationException("This mesh builder has already been started; use a new one for each mesh.");
        }

        NativeArray<TempBlock> blocks = MesherInput.CullVoxels(chunk, allocator);
        greedyJob = new VoxelRenderJobSafe
        {
            vertices = new NativeList<Vector3>(allocator),
            triangles = new NativeList<int>(allocator),
            uvs = new NativeList<Vector2>(allocator),
            colors = new NativeList<Vector4>(allocator),
            blocks = blocks,
            modelSize = chunk.Size,
        };
        started = true;
        handle = JobScheduler.Schedule(greedyJob);
    }

    /// <summary>Whether the job has finished.</summary>
    public bool IsCompleted() => handle.IsCompleted;

    /// <summary>
    /// Waits for the job, frees the input grid and copies the lists into a mesh; null if the build failed
    /// (logged as "ERROR BUILDING MESH!", for instance when more than 65,536 vertices are asked for with
    /// 16-bit indices).
    /// </summary>
    /// <exception cref="InvalidOperationException">The builder was never started.</exception>
    public VoxelMeshData? GetVoxelObject(bool use32BitInt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!started)
        {
            throw new InvalidOperationException("StartMeshDrawing has not been called on this mesh builder.");
        }

        try
        {
            handle.Complete();
        }
        catch (JobFailedException e)
        {
            FreeLists();
            QuadMeshAssembly.LogFailure(e);
            return null;
        }

        greedyJob.blocks.Dispose();
        return BuildMesh(use32BitInt);
    }

    /// <summary>Waits for the job, then frees the input and the four lists. Calling it again does nothing.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private VoxelMeshData? BuildMesh(bool use32BitInt)
    {
        if (!greedyJob.vertices.IsCreated)
        {
            // A failed build freed the lists and has been reported already.
            return null;
        }

        try
        {
            return new VoxelMeshData(
                greedyJob.vertices.ToArray(), greedyJob.triangles.ToArray(), greedyJob.colors.ToArray(), greedyJob.uvs.ToArray(), use32BitInt);
        }
        catch (Exception e)
        {
            FreeLists();
            QuadMeshAssembly.LogFailure(e);
            return null;
        }
    }

    private void FreeLists()
    {
        greedyJob.vertices?.Dispose();
        greedyJob.triangles?.Dispose();
        greedyJob.uvs?.Dispose();
        greedyJob.colors?.Dispose();
    }

    private void Dispose(bool disposing)
    {
        if (disposed || (!disposing && !handle.IsCompleted))
        {
            return;
        }

        QuadMeshAssembly.WaitForRelease(handle);
        greedyJob.blocks?.Dispose();
        FreeLists();
        disposed = true;
    }
}
