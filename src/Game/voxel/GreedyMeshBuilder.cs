using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// What the three greedy mesh builders share: the checks, the pooled work state, running the sweep (inline for
/// small grids, where a job hop would cost more than the meshing), taking the mesh once and giving everything back.
/// Use: <c>StartMeshDrawing</c>, poll <see cref="IsCompleted"/>, <see cref="GetVoxelObject"/> once, then
/// <see cref="Dispose"/> (which may come at any time; it waits for the job first). A holder that meshes again and
/// again may instead <see cref="Reset"/> the builder after each mesh and start it once more, so no builder is made
/// per mesh; a disposed builder stays disposed.
/// </summary>
public abstract class GreedyMeshBuilder : IDisposable
{
    /// <summary>Grids of at most this many cells are meshed at once on the calling thread.</summary>
    public const int InlineCells = 16 * 16 * 16;

    /// <summary>The scheduled job's handle (already completed when the grid was meshed inline).</summary>
    public JobHandle handle = JobHandle.CompletedHandle;

    private MeshWork? work;
    private bool started;
    private bool disposed;
    private bool taken;
    private VoxelMeshData? mesh;
    private Exception? inlineFailure;

    /// <summary>True while the builder holds its work buffers: from the start until the mesh is taken or it is disposed.</summary>
    public bool HoldsBuffers => work is not null;

    /// <summary>The quads the build has room for: the grid's boundary faces, which no build exceeds (0 once the buffers are given back).</summary>
    public long QuadCapacity => work?.Faces ?? 0;

    /// <summary>True when the grid was small enough to be meshed inline by the start call.</summary>
    internal bool RanInline { get; private set; }

    /// <summary>Whether the job has finished.</summary>
    public bool IsCompleted() => handle.IsCompleted;

    /// <summary>
    /// Waits for the job and assembles the mesh, giving the work buffers back; null if the build failed (logged as
    /// "ERROR BUILDING MESH!", for instance when more than 65,536 vertices are asked for with 16-bit indices). A
    /// second call returns the same result.
    /// </summary>
    /// <exception cref="InvalidOperationException">The builder was never started.</exception>
    public VoxelMeshData? GetVoxelObject(bool use32BitInt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!started)
        {
            throw new InvalidOperationException("StartMeshDrawing has not been called on this mesh builder.");
        }

        if (taken)
        {
            return mesh;
        }

        taken = true;
        try
        {
            handle.Complete();
            if (inlineFailure is not null)
            {
                throw inlineFailure;
            }

            mesh = QuadMeshAssembly.BuildMesh(work!, use32BitInt);
        }
        catch (Exception e)
        {
            QuadMeshAssembly.LogFailure(e);
            mesh = null;
        }
        finally
        {
            GiveBack();
        }

        return mesh;
    }

    /// <summary>Waits for the job, then gives back every buffer still held. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        QuadMeshAssembly.WaitForRelease(handle);
        GiveBack();
        disposed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Ends the current mesh and makes the builder ready to be started again: waits for the job and gives back every
    /// buffer still held, as <see cref="Dispose"/> does, but leaves the builder usable. A mesh taken before stays its
    /// taker's; a mesh never taken was never made. Resetting a builder that was never started does nothing.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The builder was disposed.</exception>
    public void Reset()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        QuadMeshAssembly.WaitForRelease(handle);
        GiveBack();
        handle = JobHandle.CompletedHandle;
        started = false;
        taken = false;
        mesh = null;
        inlineFailure = null;
        RanInline = false;
        ForgetJob();
    }

    /// <summary>Clears the front end's copy of the scheduled job, so a reset builder keeps no reference to the last build.</summary>
    private protected abstract void ForgetJob();

    /// <summary>Checks the call and the grid, and reads the grid into fresh work state.</summary>
    /// <exception cref="ArgumentException">The grid's array does not match its size.</exception>
    /// <exception cref="InvalidOperationException">The builder was already started.</exception>
    private protected MeshWork Begin(VoxelData chunk)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started)
        {
            throw new InvalidOperationException("This mesh builder has already been started; reset it or use a new one for each mesh.");
        }

        MesherInput.Validate(chunk);
        MeshWork w = MeshWork.Rent();
        try
        {
            w.Load(chunk);
        }
        catch
        {
            MeshWork.Return(w);
            throw;
        }

        work = w;
        started = true;
        return w;
    }

    /// <summary>Runs a parallel-for sweep over <paramref name="length"/> indices, inline for a small grid.</summary>
    private protected void Run<TJob>(TJob job, int length, int batchSize)
        where TJob : struct, IJobParallelFor
    {
        if (IsSmall())
        {
            RanInline = true;
            try
            {
                JobScheduler.RunParallel(job, length);
            }
            catch (Exception e)
            {
                // Kept for GetVoxelObject, which reports it as it would a failed job.
                inlineFailure = e;
            }
        }
        else
        {
            handle = JobScheduler.ScheduleParallel(job, length, batchSize);
        }
    }

    /// <summary>Runs a single-execution sweep, inline for a small grid.</summary>
    private protected void Run<TJob>(TJob job)
        where TJob : struct, IJob
    {
        if (IsSmall())
        {
            RanInline = true;
            try
            {
                JobScheduler.Run(job);
            }
            catch (Exception e)
            {
                inlineFailure = e;
            }
        }
        else
        {
            handle = JobScheduler.Schedule(job);
        }
    }

    private bool IsSmall() => work!.Size.Volume <= InlineCells;

    private void GiveBack()
    {
        if (work is not null)
        {
            MeshWork.Return(work);
            work = null;
        }
    }
}
