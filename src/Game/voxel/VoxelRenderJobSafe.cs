using System.Numerics;
using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// Greedy meshing as one single execution that sweeps the x, y and z axes in turn and appends each quad's
/// vertices, indices, UVs and colours to growable lists, so it needs no estimate of the quad count.
/// </summary>
public struct VoxelRenderJobSafe : IJob, IQuadSink
{
    /// <summary>Four vertices per quad: bottom-left, bottom-right, top-left, top-right.</summary>
    public NativeList<Vector3> vertices;

    /// <summary>Six indices per quad, wound so that each triangle faces from the solid cell into the empty one.</summary>
    public NativeList<int> triangles;

    /// <summary>(0, 0), (0, 1), (1, 0), (1, 1) per quad.</summary>
    public NativeList<Vector2> uvs;

    /// <summary>The quad's colour, once per vertex.</summary>
    public NativeList<Vector4> colors;

    /// <summary>The input grid, read-only while the job runs.</summary>
    public NativeArray<TempBlock> blocks;

    /// <summary>The grid's extent.</summary>
    public Int3 modelSize;

    /// <summary>Sweeps the three axes, each with its own mask.</summary>
    public void Execute()
    {
        ReadOnlySpan<TempBlock> cells = blocks.AsReadOnlySpan();
        for (int d = 0; d < 3; d++)
        {
            TempBlock[] mask = GreedySweep.RentMask(modelSize, d);
            try
            {
                GreedySweep.SweepAxis(cells, modelSize, d, mask, ref this);
            }
            finally
            {
                GreedySweep.ReturnMask(mask);
            }
        }
    }

    /// <summary>The input cell at <paramref name="pos"/>.</summary>
    public readonly TempBlock GetBlock(Int3 pos) => blocks[pos.X + ((pos.Y + (pos.Z * modelSize.Y)) * modelSize.X)];

    /// <summary>Appends one quad's indices, vertices, colours and UVs.</summary>
    public readonly void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, in TempBlock mask)
    {
        int b = vertices.Length;
        QuadLayout.AppendIndices(triangles, b, mask.normal);
        vertices.Add(bottomLeft);
        vertices.Add(bottomRight);
        vertices.Add(topLeft);
        vertices.Add(topRight);
        colors.Add(mask.color);
        colors.Add(mask.color);
        colors.Add(mask.color);
        colors.Add(mask.color);
        uvs.Add(new Vector2(0f, 0f));
        uvs.Add(new Vector2(0f, 1f));
        uvs.Add(new Vector2(1f, 0f));
        uvs.Add(new Vector2(1f, 1f));
    }
}
