using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy meshing with one execution per axis: index 0, 1 or 2 sweeps x, y or z through all its slices, each
/// slice into its own region of the build's quads.
/// </summary>
public struct VoxelRenderJob : IJobParallelFor
{
    /// <summary>The grid's extent.</summary>
    public Int3 chunkSize;

    /// <summary>The build's input and quads; each execution writes only the regions of its own planes.</summary>
    internal MeshWork work;

    /// <summary>Sweeps axis <paramref name="index"/>.</summary>
    public readonly void Execute(int index) => GreedySweep.Axis(work, index);
}
