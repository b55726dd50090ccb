using Engine.Jobs;

namespace Shardwright;

/// <summary>Greedy meshing as one single execution that sweeps the x, y and z axes in turn.</summary>
public struct VoxelRenderJobSafe : IJob
{
    /// <summary>The grid's extent.</summary>
    public Int3 modelSize;

    /// <summary>The build's input and quads.</summary>
    internal MeshWork work;

    /// <summary>Sweeps the three axes.</summary>
    public readonly void Execute() => GreedySweep.All(work);
}
