namespace Engine.Jobs;

/// <summary>
/// Something that waits for a job to finish before it goes on: a job scheduled after it, or one part of a combined
/// handle. It is linked into the job's slot while it waits, so waiting makes nothing new.
/// </summary>
internal abstract class JobWaiter
{
    /// <summary>The next waiter of the same slot.</summary>
    internal JobWaiter? NextWaiting;

    /// <summary>The job waited for has finished, with its failure or null; called once, on the finishing thread.</summary>
    internal abstract void DependencyDone(JobFailure? failure);
}

/// <summary>
/// The completion state behind <see cref="JobHandle"/>, used again by later jobs. Each use has its own generation;
/// a handle carries the generation it was given, so a handle whose slot has moved on is told apart from the slot's
/// current job and reads as the finished, successful job it was.
/// </summary>
/// <remarks>
/// A slot goes back to the pool the moment its job succeeds, so scheduling makes no slot once the pool holds
/// enough. A failed job's slot is never used again: its failure, the flag that it has been thrown and the handles
/// that still point at it keep meaning that job. That is why a stale generation always stands for success.
/// </remarks>
internal sealed class JobSlot
{
    private const int SpinsBeforeBlocking = 35;
    private static readonly ReusePool<JobSlot> Pool = new(1024);

    // Written under the lock; read without it by IsDone (hence volatile writes).
    private int generation;
    private bool failed;
    private JobFailure? failure;
    private bool ownFailure;
    private int surfaced;
    private JobWaiter? waiting;
    private int blocked;

    /// <summary>The generation of the use that has the slot now.</summary>
    public int Generation => Volatile.Read(ref generation);

    /// <summary>Whether the failure of this slot's job came from its own worker rather than from a dependency.</summary>
    public bool OwnFailure => ownFailure;

    /// <summary>A slot for a new job: one used before, or a new one.</summary>
    public static JobSlot Rent() => Pool.TryTake(out JobSlot slot) ? slot : new JobSlot();

    /// <summary>Whether the job of generation <paramref name="gen"/> has finished (it does not wait).</summary>
    public bool IsDone(int gen) => Volatile.Read(ref generation) != gen || Volatile.Read(ref failed);

    /// <summary>The failure of the job of generation <paramref name="gen"/>, once it has finished; null for success.</summary>
    public JobFailure? FailureOf(int gen) => Volatile.Read(ref failed) && Volatile.Read(ref generation) == gen ? failure : null;

    /// <summary>Blocks until the job of generation <paramref name="gen"/> has finished.</summary>
    public void Wait(int gen)
    {
        // Most waits are for jobs about to end: a short spin saves the sleep and the wake-up, as a task's wait does.
        var spin = default(SpinWait);
        while (spin.Count < SpinsBeforeBlocking)
        {
            if (IsDone(gen))
            {
                return;
            }

            spin.SpinOnce(sleep1Threshold: -1);
        }

        lock (this)
        {
            blocked++;
            while (generation == gen && !failed)
            {
                Monitor.Wait(this);
            }

            blocked--;
        }
    }

    /// <summary>True exactly once for a failed job: the first caller throws its failure.</summary>
    public bool TrySurface(int gen) => FailureOf(gen) is not null && Interlocked.Exchange(ref surfaced, 1) == 0;

    /// <summary>
    /// Links <paramref name="waiter"/> to be told when the job of generation <paramref name="gen"/> finishes. False,
    /// with the job's failure or null, when it has finished already; the caller goes on at once then.
    /// </summary>
    public bool TryAddWaiter(int gen, JobWaiter waiter, out JobFailure? doneWith)
    {
        lock (this)
        {
            if (generation != gen || failed)
            {
                doneWith = generation == gen ? failure : null;
                return false;
            }

            waiter.NextWaiting = waiting;
            waiting = waiter;
            doneWith = null;
            return true;
        }
    }

    /// <summary>
    /// Ends the job of generation <paramref name="gen"/>: wakes whoever waits on it and tells its waiters. A success
    /// hands the slot back for the next job.
    /// </summary>
    /// <param name="gen">The generation the job was given.</param>
    /// <param name="f">The failure, or null for success.</param>
    /// <param name="own">Whether this job's own worker threw (rather than a dependency).</param>
    public void Finish(int gen, JobFailure? f, bool own)
    {
        JobWaiter? list;
        lock (this)
        {
            if (generation != gen || failed)
            {
                throw new InvalidOperationException("A job slot was finished twice.");
            }

            list = waiting;
            waiting = null;
            if (f is null)
            {
                Volatile.Write(ref generation, unchecked(gen + 1));
                Pool.Give(this);
            }
            else
            {
                failure = f;
                ownFailure = own;
                Volatile.Write(ref failed, true);
            }

            if (blocked > 0)
            {
                Monitor.PulseAll(this);
            }
        }

        while (list is not null)
        {
            JobWaiter? next = list.NextWaiting;
            list.NextWaiting = null;
            list.DependencyDone(f);
            list = next;
        }
    }
}
