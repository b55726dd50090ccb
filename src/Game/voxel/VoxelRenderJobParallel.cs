using System.Numerics;
using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy meshing with one execution per slice plane: the X + Y + Z + 3 indices cover every slice of
/// every axis once (indices 0..X for x, then Y + 1 for y, then Z + 1 for z). Quads go into
/// <see cref="quads"/> through the shared counter <see cref="quadIndex"/>.
/// </summary>
public struct VoxelRenderJobParallel : IJobParallelFor, IQuadSink
{
    /// <summary>The quads found, densely from slot 0 in the order they were reserved.</summary>
    public NativeArray<MeshQuad> quads;

    /// <summary>One counter: the number of quad slots reserved so far.</summary>
    public NativeArray<int> quadIndex;

    /// <summary>The input grid, read-only while the job runs.</summary>
    public NativeArray<TempBlock> blocks;

    /// <summary>The grid's extent.</summary>
    public Int3 chunkSize;

    /// <summary>The number of plane executions for a grid of <paramref name="size"/>.</summary>
    public static int PlaneCount(Int3 size) => size.X + size.Y + size.Z + 3;

    /// <summary>Meshes the one slice that plane index <paramref name="index"/> stands for.</summary>
    public void Execute(int index)
    {
        int x = chunkSize.X;
        int y = chunkSize.Y;
        int d;
        int slice;
        if (index < x + 1)
        {
            d = 0;
            slice = index - 1;
        }
        else if (index < x + y + 2)
        {
            d = 1;
            slice = index - (x + 2);
        }
        else
        {
            d = 2;
            slice = index - (x + y + 3);
        }

        TempBlock[] mask = GreedySweep.RentMask(chunkSize, d);
        try
        {
            GreedySweep.Slice(blocks.AsReadOnlySpan(), chunkSize, d, slice, mask, ref this);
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
