using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy mesh builder that runs <see cref="VoxelRenderJobSafe"/> as one job over all three axes; it needs no
/// estimate of the quad count, and the first mesh of every model is built with it.
/// </summary>
public sealed class MeshBuilderSafe : GreedyMeshBuilder
{
    /// <summary>The job as scheduled.</summary>
    public VoxelRenderJobSafe greedyJob;

    /// <summary>Reads <paramref name="chunk"/> into the job's input and schedules the single job.</summary>
    /// <param name="chunk">The grid to mesh; read now, not kept.</param>
    /// <param name="allocator">The lifetime of the buffers (they are pooled whatever it is).</param>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    /// <exception cref="InvalidOperationException">The builder was already started.</exception>
    public void StartMeshDrawing(VoxelData chunk, Allocator allocator)
    {
        greedyJob = new VoxelRenderJobSafe { work = Begin(chunk), modelSize = chunk.Size };
        Run(greedyJob);
    }

    private protected override void ForgetJob() => greedyJob = default;
}
