using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy meshing with one execution per slice plane: the X + Y + Z + 3 indices cover every slice of every
/// axis once (indices 0..X for x, then Y + 1 for y, then Z + 1 for z), each into its own region of the quads.
/// </summary>
public struct VoxelRenderJobParallel : IJobParallelFor
{
    /// <summary>The grid's extent.</summary>
    public Int3 chunkSize;

    /// <summary>The build's input and quads; each execution writes only the region of its own plane.</summary>
    internal MeshWork work;

    /// <summary>The number of plane executions for a grid of <paramref name="size"/>.</summary>
    public static int PlaneCount(Int3 size) => size.X + size.Y + size.Z + 3;

    /// <summary>Meshes the one slice that plane index <paramref name="index"/> stands for.</summary>
    public readonly void Execute(int index) => GreedySweep.PlaneAt(work, index);
}
