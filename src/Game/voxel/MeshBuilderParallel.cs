using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy mesh builder that meshes every slice plane as its own execution of <see cref="VoxelRenderJobParallel"/>
/// (X + Y + Z + 3 of them, for many cores), collects quads in a fixed buffer and assembles the mesh on the
/// main thread.
/// Use: <see cref="StartMeshDrawing"/>, poll <see cref="IsCompleted"/>, <see cref="GetVoxelObject"/> once,
/// then <see cref="Dispose"/> (which may come at any time; it waits for the job first).
/// </summary>
public sealed class MeshBuilderParallel : IDisposable
{
    /// <summary>The job as scheduled, holding the buffers this builder owns.</summary>
    public VoxelRenderJobParallel greedyJob;

    /// <summary>The scheduled job's handle.</summary>
    public JobHandle handle = JobHandle.CompletedHandle;

    /// <summary>Plane executions a worker takes at a time when scheduled in parallel.</summary>
    public const int ParallelBatchSize = 64;

    private bool started;
    private bool disposed;

    /// <summary>Frees the buffers if the owner forgot to, unless the job still runs (the finaliser never blocks).</summary>
    ~MeshBuilderParallel() => Dispose(false);

    /// <summary>
    /// Copies <paramref name="chunk"/> into the job's input and schedules the plane executions: in
    /// parallel (batches of <see cref="ParallelBatchSize"/>) or one after another on one worker.
    /// </summary>
    /// <param name="chunk">The grid to mesh; read now, not kept.</param>
    /// <param name="meshIndexes">The caller's sizing hint; the quad buffer is sized from the grid's own face count, which always suffices.</param>
    /// <param name="allocator">The lifetime of the buffers.</param>
    /// <param name="parallel">Whether the planes may run at once.</param>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    /// <exception cref="InvalidOperationException">The builder was already started.</exception>
    public void StartMeshDrawing(VoxelData chunk, Int4 meshIndexes, Allocator allocator, bool parallel)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started)
        {
            throw new InvalidOperationException("This mesh builder has already been started; use a new one for each mesh.");
        }

        NativeArray<TempBlock> blocks = MesherInput.CullVoxels(chunk, allocator, out long faces);
        greedyJob = new VoxelRenderJobParallel
        {
            quads = QuadMeshAssembly.AllocateQuads(faces, chunk.Size, allocator),
            quadIndex = new NativeArray<int>(1, allocator),
            blocks = blocks,
            chunkSize = chunk.Size,
        };
        started = true;
        int planes = VoxelRenderJobParallel.PlaneCount(chunk.Size);
        handle = JobScheduler.ScheduleParallel(greedyJob, planes, parallel ? ParallelBatchSize : planes);
    }

    /// <summary>Whether the job has finished.</summary>
    public bool IsCompleted() => handle.IsCompleted;

    /// <summary>
    /// Waits for the job, frees the input grid and assembles the mesh; null if the build failed (logged as
    /// "ERROR BUILDING MESH!", for instance when more than 65,536 vertices are asked for with 16-bit indices).
    /// </summary>
    /// <exception cref="InvalidOperationException">The builder was never started.</exception>
    public VoxelMeshData? GetVoxelObject(bool use32BitInt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!started)
        {
            throw new InvalidOperationException("StartMeshDrawing has not been called on this mesh builder.");
        }

        if (!QuadMeshAssembly.Complete(handle, greedyJob.quads, greedyJob.quadIndex))
        {
            return null;
        }

        greedyJob.blocks.Dispose();
        return QuadMeshAssembly.BuildMesh(greedyJob.quads, greedyJob.quadIndex, use32BitInt);
    }

    /// <summary>Waits for the job, then frees every buffer still held. Calling it again does nothing.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        if (disposed || (!disposing && !handle.IsCompleted))
        {
            return;
        }

        QuadMeshAssembly.WaitForRelease(handle);
        greedyJob.blocks?.Dispose();
        greedyJob.quads?.Dispose();
        greedyJob.quadIndex?.Dispose();
        disposed = true;
    }
}
