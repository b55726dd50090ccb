using System.Numerics;
using Engine.Core;
using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// One mesh build of a voxel object with the front end it made for it. A build owns its front end: it takes the
/// mesh from it once and disposes it, and nothing else uses it. The mesh is assembled on a worker too, right after
/// the meshing job (with its 16-bit indices and the corners of its hull for a convex collider), so the main thread
/// only hands it on. The mesh taken with <see cref="TakeMesh"/> belongs to the taker, who releases its storage; a
/// mesh never taken (the build was disposed first, from outside when the object is destroyed or its jobs are
/// cancelled) is released by <see cref="Dispose"/>, and the build ends without a mesh.
/// </summary>
internal sealed class MeshBuildRun : IDisposable
{
    private readonly MeshBuilder? normal;
    private readonly MeshBuilderSafe? safe;
    private readonly MeshBuilderParallel? fast;
    private readonly bool use32BitInt;
    private bool wantHull;
    private Vector3[]? hull;
    private JobHandle assembly;
    private VoxelMeshData? result;
    private bool assembled;
    private bool handedOver;

    // A build is never seen finished in the frame that started it, however fast it was: whatever the caller does
    // after starting it in that frame (such as queueing pieces to show with the new mesh) comes before the mesh.
    private readonly int startFrame = Time.frameCount;

    private MeshBuildRun(MeshBuilder? normal, MeshBuilderSafe? safe, MeshBuilderParallel? fast, bool use32BitInt)
    {
        this.normal = normal;
        this.safe = safe;
        this.fast = fast;
        this.use32BitInt = use32BitInt;
    }

    /// <summary>The quad front end of a <see cref="GenerationType.Normal"/> build.</summary>
    public MeshBuilder? Normal => normal;

    /// <summary>The list front end of a <see cref="GenerationType.Safe"/> build.</summary>
    public MeshBuilderSafe? Safe => safe;

    /// <summary>The plane front end of a <see cref="GenerationType.Fast"/> build.</summary>
    public MeshBuilderParallel? Fast => fast;

    /// <summary>True once the front end has been disposed, by this build or from outside.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether the mesh is ready, from the frame after the start on (a disposed build counts as finished).</summary>
    public bool IsCompleted => IsDisposed || (Time.frameCount != startFrame && assembly.IsCompleted);

    /// <summary>The mesh assembled so far and not yet taken (for tests: it is still the build's).</summary>
    internal VoxelMeshData? Assembled => handedOver ? null : result;

    /// <summary>The possible corners of the mesh's convex hull (see <see cref="HullPoints"/>), when they were asked for.</summary>
    public Vector3[]? Hull => hull;

    /// <summary>Schedules a build of <paramref name="grid"/> with the list front end.</summary>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    public static MeshBuildRun StartSafe(VoxelData grid, Allocator allocator, bool use32BitInt, bool withHull)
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

        return new MeshBuildRun(null, builder, null, use32BitInt).Assemble(builder, withHull);
    }

    /// <summary>Schedules a build of <paramref name="grid"/> with the axis front end.</summary>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    public static MeshBuildRun StartNormal(VoxelData grid, Int4 sizing, Allocator allocator, bool parallel, bool use32BitInt, bool withHull)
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

        return new MeshBuildRun(builder, null, null, use32BitInt).Assemble(builder, withHull);
    }

    /// <summary>Schedules a build of <paramref name="grid"/> with the plane front end.</summary>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    public static MeshBuildRun StartFast(VoxelData grid, Int4 sizing, Allocator allocator, bool parallel, bool use32BitInt, bool withHull)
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

        return new MeshBuildRun(null, null, builder, use32BitInt).Assemble(builder, withHull);
    }

    /// <summary>
    /// Waits for the mesh and takes it (null when the build failed, which the front end has logged, or when the
    /// build was disposed first). The caller owns the mesh from here on and releases it when done.
    /// </summary>
    public VoxelMeshData? TakeMesh()
    {
        if (IsDisposed)
        {
            return null;
        }

        try
        {
            assembly.Complete();
        }
        catch (JobFailedException)
        {
            // The meshing job failed, so the assembly never ran; the front end reports the failure below.
        }

        if (!assembled)
        {
            result = FromFrontEnd();
            assembled = true;
        }

        handedOver = true;
        return result;
    }

    /// <summary>Waits for the jobs and frees every buffer of the front end, and the mesh if nobody took it. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        JobRelease.Wait(assembly);

        normal?.Dispose();
        safe?.Dispose();
        fast?.Dispose();
        if (!handedOver)
        {
            result?.Release();
            result = null;
        }
    }

    // A grid small enough to be meshed inline is assembled inline too: a job hop would cost more than the work.
    private MeshBuildRun Assemble(GreedyMeshBuilder builder, bool withHull)
    {
        wantHull = withHull;
        if (builder.RanInline)
        {
            AssembleNow();
        }
        else
        {
            assembly = JobScheduler.Schedule(new AssemblyJob { run = this }, builder.handle);
        }

        return this;
    }

    // On the worker, once the meshing job is done: the front end's arrays become the mesh, with 16-bit indices ready.
    private void AssembleNow()
    {
        VoxelMeshData? mesh = FromFrontEnd();
        if (mesh is { Use32BitIndices: false, IsEmpty: false })
        {
            // Made here, in the mesh's own storage, so the main thread does not.
            _ = mesh.Indices16Storage;
        }

        if (wantHull && mesh is { IsEmpty: false })
        {
            hull = HullPoints.Candidates(mesh.Vertices);
        }

        result = mesh;
        assembled = true;
    }

    private VoxelMeshData? FromFrontEnd() =>
        normal?.GetVoxelObject(use32BitInt) ?? safe?.GetVoxelObject(use32BitInt) ?? fast?.GetVoxelObject(use32BitInt);

    private struct AssemblyJob : IJob
    {
        public MeshBuildRun run;

        public readonly void Execute() => run.AssembleNow();
    }
}
