using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy mesh builder that sweeps the three axes as three executions of <see cref="VoxelRenderJob"/> and
/// assembles the mesh when it is taken.
/// </summary>
public sealed class MeshBuilder : GreedyMeshBuilder
{
    /// <summary>The job as scheduled.</summary>
    public VoxelRenderJob greedyJob;

    /// <summary>
    /// Reads <paramref name="chunk"/> into the job's input and schedules the three axis executions: in
    /// parallel (batch size 1) or one after another on one worker.
    /// </summary>
    /// <param name="chunk">The grid to mesh; read now, not kept.</param>
    /// <param name="meshIndexes">The caller's sizing hint; the quad room comes from the grid's own face count, which always suffices.</param>
    /// <param name="allocator">The lifetime of the buffers (they are pooled whatever it is).</param>
    /// <param name="parallel">Whether the three axes may run at once.</param>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    /// <exception cref="InvalidOperationException">The builder was already started.</exception>
    public void StartMeshDrawing(VoxelData chunk, Int4 meshIndexes, Allocator allocator, bool parallel)
    {
        greedyJob = new VoxelRenderJob { work = Begin(chunk), chunkSize = chunk.Size };
        Run(greedyJob, 3, parallel ? 1 : 3);
    }

    private protected override void ForgetJob() => greedyJob = default;
}
