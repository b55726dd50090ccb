namespace Engine.Jobs;

/// <summary>
/// One exception thrown by one job's worker, shared by the failed job's handle and by every handle
/// that depends on it, so that it is reported once: thrown to a caller by a handle, or logged by
/// <see cref="JobScheduler.Poll"/> if no caller took it in time.
/// </summary>
internal sealed class JobFailure(string jobName, Exception exception)
{
    private int observed;
    private int reported;

    /// <summary>The name of the job whose worker threw.</summary>
    public string JobName { get; } = jobName;

    /// <summary>What the worker threw.</summary>
    public Exception Exception { get; } = exception;

    /// <summary>Whether a handle has thrown this failure to a caller.</summary>
    public bool IsObserved => Volatile.Read(ref observed) != 0;

    /// <summary>Whether <see cref="JobScheduler.Poll"/> has logged this failure.</summary>
    public bool IsReported => Volatile.Read(ref reported) != 0;

    /// <summary>Records that a handle threw this failure to a caller.</summary>
    public void MarkObserved() => Interlocked.Exchange(ref observed, 1);

    /// <summary>True exactly once, for the first caller, if no handle has thrown the failure yet.</summary>
    public bool TryMarkReported() => !IsObserved && Interlocked.Exchange(ref reported, 1) == 0;
}
