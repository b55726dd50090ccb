using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// The search for the parts of a voxel model that no longer touch the rest, running as a job that its voxel
/// object owns. The object disposes it when the search is done, when the object is destroyed and when the app quits.
/// </summary>
public sealed class CollapseBuilder : IDisposable
{
    /// <summary>The scheduled search job.</summary>
    public JobHandle handle = JobHandle.CompletedHandle;

    /// <summary>Frees nothing while the job still runs: the finaliser never blocks.</summary>
    ~CollapseBuilder() => Release(false);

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
