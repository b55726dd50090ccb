using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Jobs;

/// <summary>
/// Runs jobs on the .NET thread pool: single jobs (<see cref="IJob"/>) and parallel-for jobs
/// (<see cref="IJobParallelFor"/>) split into batches, each after an optional dependency.
/// </summary>
/// <remarks>
/// <para>
/// The job struct is copied when it is scheduled. A job whose dependency failed does not run; its
/// handle fails with the dependency's exception. A job never runs on the scheduling thread unless
/// <see cref="ForceSynchronous"/> is set.
/// </para>
/// <para>
/// The frame loop calls <see cref="Poll"/> once a frame on the main thread: every job that failed
/// since the last poll and that no one has completed by then is logged as one error, so an exception
/// on a worker never vanishes.
/// </para>
/// </remarks>
public static class JobScheduler
{
    // Failures and the synchronous switch belong to the run that schedules: a job of an earlier run that fails
    // late reports into that run's queue, never into the next one's.
    private static readonly RunLocal<RunJobs> PerRun = new(static () => new RunJobs());

    /// <summary>
    /// For tests and debugging: when true, scheduling runs the job at once on the calling thread (after
    /// waiting for its dependency) and returns a completed handle. Failures still reach the handle and
    /// <see cref="Poll"/>; nothing is thrown by the scheduling call. A new engine run starts with it off.
    /// </summary>
    public static bool ForceSynchronous
    {
        get => PerRun.Value.ForceSynchronous;
        set => PerRun.Value.ForceSynchronous = value;
    }

    /// <summary>
    /// Schedules <paramref name="job"/> to run once on a worker thread after <paramref name="dependsOn"/>.
    /// </summary>
    /// <param name="job">The job; copied now.</param>
    /// <param name="dependsOn">A handle to wait for first; null to start at once.</param>
    /// <typeparam name="T">The job struct.</typeparam>
    /// <returns>The job's handle.</returns>
    public static JobHandle Schedule<T>(T job, JobHandle? dependsOn = null)
        where T : struct, IJob
        => Start(SingleWork<T>.Rent(job), dependsOn);

    /// <summary>
    /// Schedules <paramref name="job"/> to run <see cref="IJobParallelFor.Execute(int)"/> once for every
    /// index from 0 to <paramref name="length"/> − 1, in batches of <paramref name="batchSize"/>
    /// consecutive indices spread over the thread pool, after <paramref name="dependsOn"/>. An exception
    /// in any batch fails the handle (with the first exception) and stops the batches not yet started.
    /// </summary>
    /// <param name="job">The job; copied now, and once more for each worker.</param>
    /// <param name="length">The number of indices, 0 or more.</param>
    /// <param name="batchSize">The number of consecutive indices one worker takes at a time, 1 or more.</param>
    /// <param name="dependsOn">A handle to wait for first; null to start at once.</param>
    /// <typeparam name="T">The job struct.</typeparam>
    /// <returns>The job's handle.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The length is negative or the batch size below 1.</exception>
    public static JobHandle ScheduleParallel<T>(T job, int length, int batchSize, JobHandle? dependsOn = null)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        return Start(ParallelWork<T>.Rent(job, length, batchSize), dependsOn);
    }

    /// <summary>Runs <paramref name="job"/> at once on the calling thread; an exception propagates as is.</summary>
    /// <param name="job">The job.</param>
    /// <typeparam name="T">The job struct.</typeparam>
    public static void Run<T>(T job)
        where T : struct, IJob => job.Execute();

    /// <summary>
    /// Runs <paramref name="job"/> for every index from 0 to <paramref name="length"/> − 1, in order, at
    /// once on the calling thread; an exception propagates as is.
    /// </summary>
    /// <param name="job">The job.</param>
    /// <param name="length">The number of indices, 0 or more.</param>
    /// <typeparam name="T">The job struct.</typeparam>
    /// <exception cref="ArgumentOutOfRangeException">The length is negative.</exception>
    public static void RunParallel<T>(T job, int length)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        for (int i = 0; i < length; i++)
        {
            job.Execute(i);
        }
    }

    /// <summary>
    /// Called by the frame loop once a frame on the main thread: logs one error for each job that
    /// failed since the last call and that no one has completed (or disposed) by now.
    /// </summary>
    public static void Poll()
    {
        ConcurrentQueue<JobFailure> failures = PerRun.Value.Failures;
        int n = failures.Count;
        for (int i = 0; i < n && failures.TryDequeue(out JobFailure? f); i++)
        {
            if (f.TryMarkReported())
            {
                Exception e = f.Exception;
                Log.Error(
                    "The job " + f.JobName + " failed and no one completed it: " + e.GetType().Name + ": " + e.Message
                    + "\n" + e.StackTrace);
            }
        }
    }

    // The handle is taken before the work starts: a job that ends at once gives its work item back for the next.
    private static JobHandle Start(Work work, JobHandle? dependsOn)
    {
        JobHandle handle = work.Handle;
        if (PerRun.Value.ForceSynchronous)
        {
            JobFailure? inherited = null;
            if (dependsOn is { } d)
            {
                d.Wait();
                inherited = d.Failure;
            }

            work.Begin(inherited, synchronous: true);
        }
        else
        {
            JobFailure? doneWith = null;
            if (dependsOn is { } dep && dep.TryAddWaiter(work, out doneWith))
            {
                // Linked to the dependency, which starts the work when it finishes.
                return handle;
            }

            work.Begin(doneWith, synchronous: false);
        }

        return handle;
    }

    /// <summary>
    /// A scheduled job: started once its dependency has finished. Work items are used again by later jobs of the
    /// same struct type once their job has ended, so scheduling makes nothing new in steady use.
    /// </summary>
    private abstract class Work : JobWaiter, IThreadPoolWorkItem
    {
        private ConcurrentQueue<JobFailure> failures = null!;
        private JobSlot slot = null!;
        private int generation;
        private string name = "";

        public JobHandle Handle => new(slot, generation, name);

        /// <summary>Runs after the dependency: fails at once if it failed, else runs or queues the work.</summary>
        public void Begin(JobFailure? inherited, bool synchronous)
        {
            if (inherited is not null)
            {
                End(inherited, own: false);
            }
            else if (synchronous)
            {
                RunInline();
            }
            else
            {
                Queue();
            }
        }

        public abstract void Execute();

        internal override void DependencyDone(JobFailure? failure) => Begin(failure, synchronous: false);

        /// <summary>Takes a slot for a new job; the failures go to the run that schedules it.</summary>
        protected void Prepare(string jobName)
        {
            failures = PerRun.Value.Failures;
            slot = JobSlot.Rent();
            generation = slot.Generation;
            name = jobName;
        }

        protected abstract void RunInline();

        protected abstract void Queue();

        /// <summary>Forgets the job and keeps this item for the next job of its type.</summary>
        protected abstract void Recycle();

        protected void Succeed() => End(null, own: false);

        protected void Fail(Exception e)
        {
            var f = new JobFailure(name, e);
            failures.Enqueue(f);
            End(f, own: true);
        }

        // The item goes back before the slot says it is done, so the next job scheduled by the waiter finds it.
        private void End(JobFailure? f, bool own)
        {
            JobSlot s = slot;
            int g = generation;
            slot = null!;
            failures = null!;
            Recycle();
            s.Finish(g, f, own);
        }
    }

    private sealed class SingleWork<T> : Work
        where T : struct, IJob
    {
        private static readonly string JobName = typeof(T).Name;
        private static readonly ReusePool<SingleWork<T>> Pool = new(64);
        private T job;

        public static SingleWork<T> Rent(T job)
        {
            if (!Pool.TryTake(out SingleWork<T> work))
            {
                work = new SingleWork<T>();
            }

            work.job = job;
            work.Prepare(JobName);
            return work;
        }

        public override void Execute()
        {
            try
            {
                job.Execute();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }

            Succeed();
        }

        protected override void RunInline() => Execute();

        protected override void Queue() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

        protected override void Recycle()
        {
            job = default;
            Pool.Give(this);
        }
    }

    private sealed class ParallelWork<T> : Work
        where T : struct, IJobParallelFor
    {
        private static readonly string JobName = typeof(T).Name;
        private static readonly ReusePool<ParallelWork<T>> Pool = new(64);
        private T job;
        private int length;
        private int batchSize;
        private int batchCount;
        private int nextBatch;
        private int runningWorkers;
        private Exception? firstException;
        private volatile bool stop;

        public static ParallelWork<T> Rent(T job, int length, int batchSize)
        {
            if (!Pool.TryTake(out ParallelWork<T> work))
            {
                work = new ParallelWork<T>();
            }

            work.job = job;
            work.length = length;
            work.batchSize = batchSize;
            work.batchCount = (int)(((long)length + batchSize - 1) / batchSize);
            work.nextBatch = 0;
            work.runningWorkers = 0;
            work.firstException = null;
            work.stop = false;
            work.Prepare(JobName);
            return work;
        }

        /// <summary>One worker: takes the next batch until none are left.</summary>
        public override void Execute()
        {
            T local = job;
            try
            {
                while (!stop)
                {
                    int b = Interlocked.Increment(ref nextBatch) - 1;
                    if (b >= batchCount)
                    {
                        break;
                    }

                    int start = (int)((long)b * batchSize);
                    int end = (int)Math.Min((long)start + batchSize, length);
                    for (int i = start; i < end; i++)
                    {
                        local.Execute(i);
                    }
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref firstException, e, null);
                stop = true;
            }
            finally
            {
                if (Interlocked.Decrement(ref runningWorkers) == 0)
                {
                    Finish();
                }
            }
        }

        protected override void RunInline()
        {
            if (batchCount == 0)
            {
                Succeed();
                return;
            }

            runningWorkers = 1;
            Execute();
        }

        protected override void Queue()
        {
            if (batchCount == 0)
            {
                Succeed();
                return;
            }

            int workers = Math.Min(batchCount, Environment.ProcessorCount);
            runningWorkers = workers;
            for (int w = 0; w < workers; w++)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }

        protected override void Recycle()
        {
            job = default;
            firstException = null;
            Pool.Give(this);
        }

        private void Finish()
        {
            if (Volatile.Read(ref firstException) is { } e)
            {
                Fail(e);
            }
            else
            {
                Succeed();
            }
        }
    }
}

/// <summary>The job state of one engine run.</summary>
internal sealed class RunJobs
{
    public readonly ConcurrentQueue<JobFailure> Failures = new();
    public volatile bool ForceSynchronous;
}
