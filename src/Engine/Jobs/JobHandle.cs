namespace Engine.Jobs;

/// <summary>
/// The handle of a scheduled job: tells whether it has finished, waits for it, and hands its failure,
/// if any, to the waiting caller. Pass it as the dependency of later jobs to run them in order.
/// </summary>
/// <remarks>
/// <para>
/// A null handle and <see cref="CompletedHandle"/> both count as complete wherever a handle is taken;
/// start a handle field as <see cref="CompletedHandle"/> so that it can be completed before anything
/// has been scheduled.
/// </para>
/// <para>
/// Failures: if the job's worker threw, <see cref="Complete"/> waits and then throws a
/// <see cref="JobFailedException"/> holding the worker's exception, on the calling thread, the first
/// time it is called on this handle; later calls return quietly. A job whose dependency failed does
/// not run, and its handle fails with the dependency's exception. <see cref="Dispose"/> waits too and
/// throws the failure only if no one has seen it yet (no handle has thrown it and
/// <see cref="JobScheduler.Poll"/> has not logged it), so it never throws twice and never hides a
/// failure. A failure that no one completes is logged by <see cref="JobScheduler.Poll"/>.
/// </para>
/// <para>
/// Handles are meant to be scheduled, completed and disposed on the main thread; waiting on one from
/// any thread is safe. There is no finaliser: dropping a handle never blocks.
/// </para>
/// </remarks>
public sealed class JobHandle : IDisposable
{
    private readonly TaskCompletionSource? completion;
    private readonly Task task;
    private JobFailure? failure;
    private bool ownFailure;
    private int surfaced;

    internal JobHandle(string name)
    {
        Name = name;
        completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task = completion.Task;
    }

    private JobHandle()
    {
        Name = "completed";
        task = Task.CompletedTask;
    }

    /// <summary>A handle that is already complete and never fails.</summary>
    public static JobHandle CompletedHandle { get; } = new();

    /// <summary>The job's name (the job struct's type name), for messages.</summary>
    public string Name { get; }

    /// <summary>Whether the job has finished, successfully or not (it does not wait).</summary>
    public bool IsCompleted => task.IsCompleted;

    /// <summary>The task that completes when the job has finished; it never faults.</summary>
    internal Task Task => task;

    /// <summary>The job's failure, or null; meaningful once <see cref="IsCompleted"/>.</summary>
    internal JobFailure? Failure => IsCompleted ? Volatile.Read(ref failure) : null;

    /// <summary>Whether a null handle counts as complete or the handle is complete.</summary>
    /// <param name="handle">The handle, or null.</param>
    public static bool IsNullOrCompleted(JobHandle? handle) => handle is null || handle.IsCompleted;

    /// <summary>
    /// A handle that completes when all the given handles have; null entries count as complete. It
    /// fails (with the first failure in argument order) if any of them failed.
    /// </summary>
    /// <param name="handles">The handles to wait for.</param>
    public static JobHandle CombineDependencies(params JobHandle?[] handles)
    {
        ArgumentNullException.ThrowIfNull(handles);
        var pending = new List<JobHandle>(handles.Length);
        foreach (JobHandle? h in handles)
        {
            if (h is not null && !ReferenceEquals(h, CompletedHandle))
            {
                pending.Add(h);
            }
        }

        if (pending.Count == 0)
        {
            return CompletedHandle;
        }

        var combined = new JobHandle("combined dependencies");
        JobHandle[] parts = [.. pending];
        if (parts.All(p => p.IsCompleted))
        {
            combined.Finish(FirstFailure(parts), own: false);
            return combined;
        }

        Task.WhenAll(parts.Select(p => p.task)).ContinueWith(
            static (_, state) =>
            {
                var (c, ps) = ((JobHandle, JobHandle[]))state!;
                c.Finish(FirstFailure(ps), own: false);
            },
            (combined, parts),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return combined;
    }

    /// <summary>
    /// Waits for all the given handles, then completes each in order: the first failure among them is
    /// thrown; the failures of the handles after it are left to <see cref="JobScheduler.Poll"/>.
    /// </summary>
    /// <param name="handles">The handles; null entries count as complete.</param>
    public static void CompleteAll(params JobHandle?[] handles)
    {
        ArgumentNullException.ThrowIfNull(handles);
        foreach (JobHandle? h in handles)
        {
            h?.Wait();
        }

        foreach (JobHandle? h in handles)
        {
            h?.Complete();
        }
    }

    /// <summary>
    /// Waits until the job has finished. If it failed, throws a <see cref="JobFailedException"/> with
    /// the worker's exception inside, the first time it is called on this handle.
    /// </summary>
    /// <exception cref="JobFailedException">The job, or a job it depends on, threw.</exception>
    public void Complete()
    {
        Wait();
        JobFailure? f = Volatile.Read(ref failure);
        if (f is not null && Interlocked.Exchange(ref surfaced, 1) == 0)
        {
            f.MarkObserved();
            throw CreateException(f);
        }
    }

    /// <summary>
    /// Waits until the job has finished. Calling it again does nothing more. If the job failed and no
    /// one has seen the failure yet (neither thrown by a handle nor logged by
    /// <see cref="JobScheduler.Poll"/>), throws it as <see cref="Complete"/> would, once.
    /// </summary>
    /// <exception cref="JobFailedException">The job failed and no one had seen it.</exception>
    public void Dispose()
    {
        Wait();
        JobFailure? f = Volatile.Read(ref failure);
        if (f is not null && !f.IsObserved && !f.IsReported && Interlocked.Exchange(ref surfaced, 1) == 0)
        {
            f.MarkObserved();
            throw CreateException(f);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => "JobHandle(" + Name + (IsCompleted ? ", completed)" : ", running)");

    /// <summary>Waits without surfacing a failure.</summary>
    internal void Wait()
    {
        if (!task.IsCompleted)
        {
            task.Wait();
        }
    }

    /// <summary>Marks the job finished, with its failure or null.</summary>
    /// <param name="f">The failure, or null for success.</param>
    /// <param name="own">Whether this job's own worker threw (rather than a dependency).</param>
    internal void Finish(JobFailure? f, bool own)
    {
        ownFailure = own;
        Volatile.Write(ref failure, f);
        completion!.TrySetResult();
    }

    private static JobFailure? FirstFailure(JobHandle[] handles)
    {
        foreach (JobHandle h in handles)
        {
            if (h.Failure is { } f)
            {
                return f;
            }
        }

        return null;
    }

    private JobFailedException CreateException(JobFailure f)
    {
        Exception e = f.Exception;
        string what = e.GetType().Name + ": " + e.Message;
        string message = ownFailure
            ? "The job " + Name + " failed: " + what
            : "The job " + Name + " did not complete because the job " + f.JobName + " it depends on failed: " + what;
        return new JobFailedException(message, f.JobName, e);
    }
}
