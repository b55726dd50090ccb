using System.Numerics;
using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy meshing with one execution per axis (index 0, 1 or 2 sweeps x, y or z through all its slices),
/// writing quads into <see cref="quads"/> through the shared counter <see cref="quadIndex"/>.
/// </summary>
public struct VoxelRenderJob : IJobParallelFor, IQuadSink
{
    /// <summary>The quads found, densely from slot 0 in the order they were reserved.</summary>
    public NativeArray<MeshQuad> quads;

    /// <summary>One counter: the number of quad slots reserved so far.</summary>
    public NativeArray<int> quadIndex;

    /// <summary>The input grid, read-only while the job runs.</summary>
    public NativeArray<TempBlock> blocks;

    /// <summary>The grid's extent.</summary>
    public Int3 chunkSize;

    /// <summary>Sweeps axis <paramref name="index"/>.</summary>
    public void Execute(int index)
    {
        TempBlock[] mask = GreedySweep.RentMask(chunkSize, index);
        try
        {
            GreedySweep.SweepAxis(blocks.AsReadOnlySpan(), chunkSize, index, mask, ref this);
        }
        finally
        {
            GreedySweep.ReturnMask(mask);
        }
    }

    /// <summary>The input cell at <paramref name="pos"/>.</summary>
    public readonly TempBlock GetBlock(Int3 pos) => blocks[pos.X + ((pos.Y + (pos.Z * chunkSize.Y)) * chunkSize.X)];

    /// <summary>Reserves the next quad slot atomically and stores the quad there.</summary>
    public readonly void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, in TempBlock mask) =>
        QuadSlots.Store(quads, quadIndex, new MeshQuad(bottomLeft, topLeft, topRight, bottomRight, mask));
}
