using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// The selection of the prepared fragments nearest a hit, running as a job that its voxel object owns. The
/// object disposes it when the selection is taken, when the object is destroyed and when the app quits.
/// </summary>
public sealed class FragmentBuilder : IDisposable
{
    /// <summary>The scheduled selection job.</summary>
    public JobHandle handle = JobHandle.CompletedHandle;

    /// <summary>Frees nothing while the job still runs: the finaliser never blocks.</summary>
    ~FragmentBuilder() => Release(false);

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether the job has finished.</summary>
    public bool IsCompleted() => handle.IsCompleted;

    /// <summary>Waits for the job, then frees what it holds. Calling it again does nothing.</summary>
    public void Dispose()
    {
        Release(true);
        GC.SuppressFinalize(this);
    }

    private void Release(bool disposing)
    {
        if (IsDisposed || (!disposing && !handle.IsCompleted))
        {
            return;
        }

        JobRelease.Wait(handle);
        IsDisposed = true;
    }
}
