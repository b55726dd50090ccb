namespace Engine.Jobs;

/// <summary>
/// The handle of a scheduled job: tells whether it has finished, waits for it, and hands its failure,
/// if any, to the waiting caller. Pass it as the dependency of later jobs to run them in order.
/// </summary>
/// <remarks>
/// <para>
/// A handle is a small value: copies of it stand for the same job. Scheduling makes no object once the
/// job system is warm, because the state behind a handle is used again by later jobs; a handle knows which
/// use it was given, so a handle kept after its job has succeeded still reads as that finished job and is
/// never confused with the job that uses the state now.
/// </para>
/// <para>
/// A null handle, <c>default</c> and <see cref="CompletedHandle"/> all count as complete wherever a handle
/// is taken.
/// </para>
/// <para>
/// Failures: if the job's worker threw, <see cref="Complete"/> waits and then throws a
/// <see cref="JobFailedException"/> holding the worker's exception, on the calling thread, the first
/// time it is called on this handle (or a copy of it); later calls return quietly. A job whose dependency
/// failed does not run, and its handle fails with the dependency's exception. <see cref="Dispose"/> waits
/// too and throws the failure only if no one has seen it yet (no handle has thrown it and
/// <see cref="JobScheduler.Poll"/> has not logged it), so it never throws twice and never hides a
/// failure. A failure that no one completes is logged by <see cref="JobScheduler.Poll"/>.
/// </para>
/// <para>
/// Handles are meant to be scheduled, completed and disposed on the main thread; waiting on one from
/// any thread is safe. Dropping a handle never blocks.
/// </para>
/// </remarks>
public readonly struct JobHandle : IDisposable, IEquatable<JobHandle>
{
    private readonly JobSlot? slot;
    private readonly int generation;
    private readonly string? name;

    internal JobHandle(JobSlot slot, int generation, string name)
    {
        this.slot = slot;
        this.generation = generation;
        this.name = name;
    }

    /// <summary>A handle that is already complete and never fails (the same as <c>default</c>).</summary>
    public static JobHandle CompletedHandle => default;

    /// <summary>The job's name (the job struct's type name), for messages.</summary>
    public string Name => name ?? "completed";

    /// <summary>Whether the job has finished, successfully or not (it does not wait).</summary>
    public bool IsCompleted => slot is null || slot.IsDone(generation);

    /// <summary>The job's failure, or null; meaningful once <see cref="IsCompleted"/>.</summary>
    internal JobFailure? Failure => slot?.FailureOf(generation);

    /// <summary>Whether two handles stand for the same job (every complete handle without a failure may equal another).</summary>
    public static bool operator ==(JobHandle left, JobHandle right) => left.Equals(right);

    /// <summary>Whether two handles stand for different jobs.</summary>
    public static bool operator !=(JobHandle left, JobHandle right) => !left.Equals(right);

    /// <summary>Whether a null handle counts as complete or the handle is complete.</summary>
    /// <param name="handle">The handle, or null.</param>
    public static bool IsNullOrCompleted(JobHandle? handle) => handle is not { } h || h.IsCompleted;

    /// <summary>
    /// A handle that completes when all the given handles have; null entries count as complete. It
    /// fails (with the first failure in argument order) if any of them failed.
    /// </summary>
    /// <param name="handles">The handles to wait for.</param>
    public static JobHandle CombineDependencies(params JobHandle?[] handles)
    {
        ArgumentNullException.ThrowIfNull(handles);
        int parts = 0;
        foreach (JobHandle? h in handles)
        {
            if (h is { slot: not null })
            {
                parts++;
            }
        }

        return parts == 0 ? CompletedHandle : Combination.Start(handles, parts);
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
    /// Waits for all the given handles, then completes each in order: the first failure among them is
    /// thrown; the failures of the handles after it are left to <see cref="JobScheduler.Poll"/>.
    /// </summary>
    /// <param name="handles">The handles.</param>
    public static void CompleteAll(params ReadOnlySpan<JobHandle> handles)
    {
        foreach (JobHandle h in handles)
        {
            h.Wait();
        }

        foreach (JobHandle h in handles)
        {
            h.Complete();
        }
    }

    /// <summary>
    /// Waits until the job has finished. If it failed, throws a <see cref="JobFailedException"/> with
    /// the worker's exception inside, the first time it is called on this handle.
    /// </summary>
    /// <exception cref="JobFailedException">The job, or a job it depends on, threw.</exception>
    public void Complete()
    {
        if (slot is null)
        {
            return;
        }

        slot.Wait(generation);
        if (slot.TrySurface(generation))
        {
            throw Surface(slot.FailureOf(generation)!);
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
        if (slot is null)
        {
            return;
        }

        slot.Wait(generation);
        if (slot.FailureOf(generation) is { IsObserved: false, IsReported: false } && slot.TrySurface(generation))
        {
            throw Surface(slot.FailureOf(generation)!);
        }
    }

    /// <inheritdoc/>
    public bool Equals(JobHandle other) => ReferenceEquals(slot, other.slot) && generation == other.generation;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is JobHandle other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(slot, generation);

    /// <inheritdoc/>
    public override string ToString() => "JobHandle(" + Name + (IsCompleted ? ", completed)" : ", running)");

    /// <summary>Whether the two handles were given the same reused state, whichever job has it now (for tests).</summary>
    internal bool SharesStateWith(JobHandle other) => slot is not null && ReferenceEquals(slot, other.slot);

    /// <summary>Waits without surfacing a failure.</summary>
    internal void Wait() => slot?.Wait(generation);

    /// <summary>
    /// Links <paramref name="waiter"/> to run when this job finishes; false, with the job's failure or null, when
    /// it has finished already (the caller goes on at once).
    /// </summary>
    internal bool TryAddWaiter(JobWaiter waiter, out JobFailure? doneWith)
    {
        if (slot is null)
        {
            doneWith = null;
            return false;
        }

        return slot.TryAddWaiter(generation, waiter, out doneWith);
    }

    private JobFailedException Surface(JobFailure f)
    {
        f.MarkObserved();
        Exception e = f.Exception;
        string what = e.GetType().Name + ": " + e.Message;
        string message = slot!.OwnFailure
            ? "The job " + Name + " failed: " + what
            : "The job " + Name + " did not complete because the job " + f.JobName + " it depends on failed: " + what;
        return new JobFailedException(message, f.JobName, e);
    }

    /// <summary>The state of a combined handle: one waiter per part, the first failure in argument order wins.</summary>
    private sealed class Combination
    {
        private readonly JobSlot slot = JobSlot.Rent();
        private readonly int generation;
        private readonly JobFailure?[] failures;
        private int remaining;

        private Combination(int parts)
        {
            generation = slot.Generation;
            failures = new JobFailure?[parts];

            // One more than the parts, taken off once every part is linked, so the handle cannot end while linking.
            remaining = parts + 1;
        }

        public static JobHandle Start(JobHandle?[] handles, int parts)
        {
            var c = new Combination(parts);
            var handle = new JobHandle(c.slot, c.generation, "combined dependencies");
            int i = 0;
            foreach (JobHandle? h in handles)
            {
                if (h is { slot: not null } part)
                {
                    var waiter = new Part(c, i++);
                    if (!part.TryAddWaiter(waiter, out JobFailure? doneWith))
                    {
                        waiter.DependencyDone(doneWith);
                    }
                }
            }

            c.PartDone();
            return handle;
        }

        private void PartDone()
        {
            if (Interlocked.Decrement(ref remaining) != 0)
            {
                return;
            }

            JobFailure? first = null;
            foreach (JobFailure? f in failures)
            {
                if (f is not null)
                {
                    first = f;
                    break;
                }
            }

            slot.Finish(generation, first, own: false);
        }

        private sealed class Part(Combination owner, int index) : JobWaiter
        {
            internal override void DependencyDone(JobFailure? failure)
            {
                Volatile.Write(ref owner.failures[index], failure);
                owner.PartDone();
            }
        }
    }
}
