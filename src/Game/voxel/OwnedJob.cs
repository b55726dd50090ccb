using Engine.Jobs;

namespace Shardwright;

/// <summary>
/// A job that a voxel object owns: the object disposes it when the result is taken, when the object is
/// destroyed and when the app quits. Disposing waits for the job. It holds only managed buffers, so it needs no
/// finaliser.
/// </summary>
public abstract class OwnedJob : IDisposable
{
    /// <summary>The scheduled job.</summary>
    public JobHandle handle = JobHandle.CompletedHandle;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether the job has finished.</summary>
    public bool IsCompleted() => handle.IsCompleted;

    /// <summary>Waits for the job, then frees what it holds. Calling it again does nothing.</summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (IsDisposed)
        {
            return;
        }

        JobRelease.Wait(handle);
        IsDisposed = true;
        Free();
    }

    /// <summary>Frees the buffers the job used; runs once, after the job has ended.</summary>
    protected virtual void Free()
    {
    }
}
