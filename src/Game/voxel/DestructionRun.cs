using System.Numerics;
using Engine.Vox;

namespace Shardwright;

/// <summary>The state of one hit being worked off on a voxel object (see <see cref="VoxelObject.CreateDestruction"/>).</summary>
public sealed class DestructionRun
{
    /// <summary>A run for a hit of strength <paramref name="relativeVel"/> at the world point <paramref name="point"/>.</summary>
    public DestructionRun(Vector3 point, float relativeVel, float overrideMax, Vector3 normal)
    {
        this.point = point;
        this.relativeVel = relativeVel;
        this.overrideMax = overrideMax;
        this.normal = normal;
    }

    /// <summary>Hit point in world space.</summary>
    public Vector3 point;

    /// <summary>Hit strength.</summary>
    public float relativeVel;

    /// <summary>Farthest voxel distance of this hit; −1 for the model's own setting.</summary>
    public float overrideMax;

    /// <summary>Hit direction in world space; loose pieces are pushed along it.</summary>
    public Vector3 normal;

    /// <summary>Voxel budget or number of fragments to release.</summary>
    public int removalCount;

    /// <summary>Colour of the particle burst: the last removed cell's, magenta until one is removed.</summary>
    public Vector4 col = new(1f, 0f, 1f, 1f);

    /// <summary>Hit point in the grid frame (fragmentation).</summary>
    public Vector3 localPoint;

    /// <summary>Progress: budget spent (fragmentation) or frames waited (prepared fragments).</summary>
    public int j;

    /// <summary>The voxels of the loose piece being built (fragmentation).</summary>
    public SourceVoxel[]? fragmentArray;

    /// <summary>The run gave up waiting for another run's fragment selection: it reports nothing.</summary>
    internal bool gaveUp;

    /// <summary>The fragment selection this run scheduled, until it is done with it.</summary>
    internal FragmentBuilder? ownBuilder;

    /// <summary>The cells of this hit in the order it takes them.</summary>
    internal NearestCells nearest = new();
}
