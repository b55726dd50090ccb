using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// One mesh build of a voxel object with the front end it made for it. A build owns its front end: it takes
/// the mesh from it once and disposes it, and nothing else uses it. <see cref="Dispose"/> may also come from
/// outside (the object is destroyed or its jobs are cancelled); the build then ends without a mesh.
/// </summary>
internal sealed class MeshBuildRun : IDisposable
{
    private readonly MeshBuilder? normal;
    private readonly MeshBuilderSafe? safe;
    private readonly MeshBuilderParallel? fast;

    private MeshBuildRun(MeshBuilder? normal, MeshBuilderSafe? safe, MeshBuilderParallel? fast)
    {
        this.normal = normal;
        this.safe = safe;
        this.fast = fast;
    }

    /// <summary>The front end this build uses.</summary>
    public GenerationType Kind => safe is not null ? GenerationType.Safe : normal is not null ? GenerationType.Normal : GenerationType.Fast;

    /// <summary>The quad front end of a <see cref="GenerationType.Normal"/> build.</summary>
    public MeshBuilder? Normal => normal;

    /// <summary>The list front end of a <see cref="GenerationType.Safe"/> build.</summary>
    public MeshBuilderSafe? Safe => safe;

    /// <summary>The plane front end of a <see cref="GenerationType.Fast"/> build.</summary>
    public MeshBuilderParallel? Fast => fast;

    /// <summary>True once the front end has been disposed, by this build or from outside.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether the job has finished (a disposed build counts as finished).</summary>
    public bool IsCompleted => IsDisposed || (normal?.IsCompleted() ?? safe?.IsCompleted() ?? fast!.IsCompleted());

    /// <summary>Schedules a build of <paramref name="grid"/> with the list front end.</summary>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    public static MeshBuildRun StartSafe(VoxelData grid, Allocator allocator)
    {
        var builder = new MeshBuilderSafe();
        try
        {
            builder.StartMeshDrawing(grid, allocator);
        }
        catch
        {
            builder.Dispose();
            throw;
        }

        return new MeshBuildRun(null, builder, null);
    }

    /// <summary>Schedules a build of <paramref name="grid"/> with the axis front end.</summary>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    public static MeshBuildRun StartNormal(VoxelData grid, Int4 sizing, Allocator allocator, bool parallel)
    {
        var builder = new MeshBuilder();
        try
        {
            builder.StartMeshDrawing(grid, sizing, allocator, parallel);
        }
        catch
        {
            builder.Dispose();
            throw;
        }

        return new MeshBuildRun(builder, null, null);
    }

    /// <summary>Schedules a build of <paramref name="grid"/> with the plane front end.</summary>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    public static MeshBuildRun StartFast(VoxelData grid, Int4 sizing, Allocator allocator, bool parallel)
    {
        var builder = new MeshBuilderParallel();
        try
        {
            builder.StartMeshDrawing(grid, sizing, allocator, parallel);
        }
        catch
        {
            builder.Dispose();
            throw;
        }

        return new MeshBuildRun(null, null, builder);
    }

    /// <summary>
    /// Waits for the job and takes the mesh (null when the build failed, which the front end has logged, or
    /// when the build was disposed first).
    /// </summary>
    public VoxelMeshData? TakeMesh(bool use32BitInt)
    {
        if (IsDisposed)
        {
            return null;
        }

        return normal?.GetVoxelObject(use32BitInt) ?? safe?.GetVoxelObject(use32BitInt) ?? fast?.GetVoxelObject(use32BitInt);
    }

    /// <summary>Waits for the job and frees every buffer of the front end. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        normal?.Dispose();
        safe?.Dispose();
        fast?.Dispose();
    }
}
