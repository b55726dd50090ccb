using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy mesh builder that meshes every slice plane as its own execution of <see cref="VoxelRenderJobParallel"/>
/// (X + Y + Z + 3 of them, for many cores) and assembles the mesh when it is taken.
/// </summary>
public sealed class MeshBuilderParallel : GreedyMeshBuilder
{
    /// <summary>Plane executions a worker takes at a time when scheduled in parallel.</summary>
    public const int ParallelBatchSize = 64;

    /// <summary>The job as scheduled.</summary>
    public VoxelRenderJobParallel greedyJob;

    /// <summary>
    /// Reads <paramref name="chunk"/> into the job's input and schedules the plane executions: in
    /// parallel (batches of <see cref="ParallelBatchSize"/>) or one after another on one worker.
    /// </summary>
    /// <param name="chunk">The grid to mesh; read now, not kept.</param>
    /// <param name="meshIndexes">The caller's sizing hint; the quad room comes from the grid's own face count, which always suffices.</param>
    /// <param name="allocator">The lifetime of the buffers (they are pooled whatever it is).</param>
    /// <param name="parallel">Whether the planes may run at once.</param>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    /// <exception cref="InvalidOperationException">The builder was already started.</exception>
    public void StartMeshDrawing(VoxelData chunk, Int4 meshIndexes, Allocator allocator, bool parallel)
    {
        greedyJob = new VoxelRenderJobParallel { work = Begin(chunk), chunkSize = chunk.Size };
        int planes = VoxelRenderJobParallel.PlaneCount(chunk.Size);
        Run(greedyJob, planes, parallel ? ParallelBatchSize : planes);
    }

    private protected override void ForgetJob() => greedyJob = default;
}
