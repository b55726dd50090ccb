/*
 * Checks that scheduled jobs do their work in the right order and that a failing job reports to
 * its owner without repeating itself. Work goes in through JobScheduler and comes back as a
 * JobHandle, while the job structs at the end of the class leave results in shared buffers or
 * queues that are read after Complete. A failure reaches a caller of Complete or Dispose or, if no
 * one asked, the error log through Poll. The scheduler, its ForceSynchronous switch and the log
 * are static, so the constructor and Dispose reset them around a test.
 */
using System.Collections.Concurrent;
using Engine.Core;
using Engine.Jobs;

namespace Engine.Tests.Jobs;

public sealed class JobSchedulerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly List<LogEntry> logged = [];

    /// <summary>
    /// xUnit builds a new instance for each test. Poll has to come before the subscription, so that
    /// failures left from earlier tests are not counted as this one's.
    /// </summary>
    public JobSchedulerTests()
    {
        Log.WriteToFile = false;
        JobScheduler.ForceSynchronous = false;
        JobScheduler.Poll(); // drop what earlier tests left
        Log.Logged += OnLogged;
    }

    /// <summary>
    /// The log event is static, so a handler left on it would keep this instance alive and feed it
    /// the entries of later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Logged -= OnLogged;
        JobScheduler.ForceSynchronous = false;
    }

    /// <summary>
    /// Nine lengths times five batch sizes give 45 cases. 63, 64 and 65 sit around a batch of 64;
    /// 100,003 leaves a last batch of 3 after one of 100,000; and with int.MaxValue an int sum such
    /// as length + batchSize - 1 would overflow from length 2 upwards.
    /// </summary>
    public static TheoryData<int, int> LengthsAndBatches()
    {
        var data = new TheoryData<int, int>();
        foreach (int length in new[] { 0, 1, 2, 7, 63, 64, 65, 1000, 100_003 })
        {
            foreach (int batch in new[] { 1, 3, 64, 100_000, int.MaxValue })
            {
                data.Add(length, batch);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LengthsAndBatches))]
    public void ParallelForRunsEveryIndexExactlyOnce(int length, int batchSize)
    {
        // Declared before the handle and so released after it: disposing the handle waits for the
        // job, and the buffer must outlive that.
        using var counts = new NativeArray<int>(length, Allocator.TempJob);
        using JobHandle handle = JobScheduler.ScheduleParallel(new CountIndices { Counts = counts }, length, batchSize);
        handle.Complete();

        Assert.True(handle.IsCompleted);
        for (int i = 0; i < length; i++)
        {
            Assert.Equal(1, counts[i]);
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1000, 7)]
    public void RunParallelRunsEveryIndexOnTheCaller(int length, int batchSize)
    {
        using var counts = new NativeArray<int>(length);
        JobScheduler.RunParallel(new CountIndices { Counts = counts }, length);
        Assert.All(counts.ToArray(), c => Assert.Equal(1, c));

        JobScheduler.ForceSynchronous = true;
        using JobHandle h = JobScheduler.ScheduleParallel(new CountIndices { Counts = counts }, length, batchSize);
        Assert.True(h.IsCompleted);
        // One run from RunParallel and one from the synchronous schedule make 2. With length 0 the
        // array is empty and the check passes with nothing to compare.
        Assert.All(counts.ToArray(), c => Assert.Equal(2, c));
    }

    [Fact]
    public void ParallelBatchesAreRunsOfConsecutiveIndices()
    {
        const int length = 1000;
        const int batch = 16;
        using var starts = new NativeArray<int>(length);
        using JobHandle h = JobScheduler.ScheduleParallel(new RecordBatchStart { Starts = starts, BatchSize = batch }, length, batch);
        h.Complete();
        for (int i = 0; i < length; i++)
        {
            // Integer division rounds down to the batch start: index 37 gives 37 / 16 * 16 = 32.
            // The last batch starts at 992 and holds 8 indices.
            Assert.Equal(i / batch * batch, starts[i]);
        }
    }

    [Fact]
    public void ScheduledJobRunsOnAWorkerNotTheCaller()
    {
        using var result = new NativeArray<int>(1);
        using JobHandle h = JobScheduler.Schedule(new RecordThread { Result = result });
        h.Complete();
        // A managed thread id is never 0, so 0 would mean that the job did not run.
        Assert.NotEqual(0, result[0]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, result[0]);
    }

    [Fact]
    public void ForceSynchronousRunsAtOnceOnTheCaller()
    {
        JobScheduler.ForceSynchronous = true;
        using var result = new NativeArray<int>(1);
        using JobHandle h = JobScheduler.Schedule(new RecordThread { Result = result });
        Assert.True(h.IsCompleted);
        Assert.Equal(Environment.CurrentManagedThreadId, result[0]);
    }

    [Fact]
    public void RunRunsOnTheCallerAndLetsExceptionsThrough()
    {
        using var result = new NativeArray<int>(1);
        JobScheduler.Run(new RecordThread { Result = result });
        Assert.Equal(Environment.CurrentManagedThreadId, result[0]);

        // Run lets the job's own exception through as it is; a scheduled job's would arrive
        // wrapped in a JobFailedException.
        var e = Assert.Throws<InvalidOperationException>(() => JobScheduler.Run(new Throwing { Message = "boom" }));
        Assert.Equal("boom", e.Message);
    }

    [Fact]
    public void TheJobStructIsCopiedWhenScheduled()
    {
        using var gate = new ManualResetEventSlim(false);
        using var result = new NativeArray<int>(1);
        var job = new WriteValue { Gate = gate, Result = result, Value = 1 };
        using JobHandle h = JobScheduler.Schedule(job);
        // The job is held at its gate while the local copy changes, so it reads Value only after
        // this line. It still writes 1, which shows that it works on its own copy.
        job.Value = 2;
        gate.Set();
        h.Complete();
        Assert.Equal(1, result[0]);
    }

    [Fact]
    public void DependenciesRunInOrder()
    {
        // The first job is held until the check that the last one waits; the sleeps tempt a wrong order after that.
        var order = new ConcurrentQueue<int>();
        using var gate = new ManualResetEventSlim(false);
        JobHandle a = JobScheduler.Schedule(new Append { Order = order, Id = 1, SleepMs = 80, Gate = gate });
        JobHandle b = JobScheduler.Schedule(new Append { Order = order, Id = 2, SleepMs = 20 }, a);
        JobHandle c = JobScheduler.Schedule(new Append { Order = order, Id = 3 }, b);
        Assert.False(c.IsCompleted);
        // Has to come before Complete, which would otherwise wait for a job that cannot pass the
        // gate.
        gate.Set();
        c.Complete();

        Assert.True(a.IsCompleted);
        Assert.True(b.IsCompleted);
        Assert.Equal([1, 2, 3], order.ToArray());
    }

    [Fact]
    public void ParallelJobWaitsForItsDependency()
    {
        const int length = 500;
        using var values = new NativeArray<int>(length);
        JobHandle fill = JobScheduler.Schedule(new FillSlowly { Values = values, Value = 5, SleepMs = 50 });
        using var doubled = new NativeArray<int>(length);
        JobHandle twice = JobScheduler.ScheduleParallel(new DoubleValues { Source = values, Target = doubled }, length, 32, fill);
        twice.Complete();
        Assert.All(doubled.ToArray(), v => Assert.Equal(10, v));
    }

    [Fact]
    public void CombinedDependenciesWaitForAll()
    {
        var order = new ConcurrentQueue<int>();
        JobHandle a = JobScheduler.Schedule(new Append { Order = order, Id = 1, SleepMs = 60 });
        JobHandle b = JobScheduler.Schedule(new Append { Order = order, Id = 2, SleepMs = 30 });
        // A null or completed part adds nothing to wait for, so the result hangs on a and b alone.
        JobHandle both = JobHandle.CombineDependencies(a, null, b, JobHandle.CompletedHandle);
        JobHandle last = JobScheduler.Schedule(new Append { Order = order, Id = 3 }, both);
        last.Complete();

        Assert.True(a.IsCompleted && b.IsCompleted && both.IsCompleted);
        // Jobs 1 and 2 do not depend on each other and may finish either way round, so only the
        // place of job 3 is fixed.
        Assert.Equal(3, order.Last());
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void NullAndCompletedHandlesCountAsComplete()
    {
        Assert.True(JobHandle.CompletedHandle.IsCompleted);
        JobHandle.CompletedHandle.Complete();
        JobHandle.CompletedHandle.Dispose();
        JobHandle.CompletedHandle.Dispose();
        Assert.True(JobHandle.IsNullOrCompleted(null));

        Assert.True(JobHandle.CombineDependencies().IsCompleted);
        Assert.True(JobHandle.CombineDependencies(null, JobHandle.CompletedHandle).IsCompleted);

        using var result = new NativeArray<int>(1);
        JobScheduler.Schedule(new RecordThread { Result = result }, JobHandle.CompletedHandle).Complete();
        Assert.NotEqual(0, result[0]);
    }

    [Fact]
    public void AFailedJobThrowsOnCompleteOnTheCallerOnce()
    {
        using JobHandle h = JobScheduler.Schedule(new Throwing { Message = "worker broke" });
        int caller = Environment.CurrentManagedThreadId;
        int thrownOn = 0;
        JobFailedException? e = null;
        try
        {
            h.Complete();
        }
        catch (JobFailedException caught)
        {
            thrownOn = Environment.CurrentManagedThreadId;
            e = caught;
        }

        Assert.NotNull(e);
        Assert.Equal(caller, thrownOn);
        // The wrapper names the job's type and keeps the exception thrown on the worker, with a
        // stack trace that still leads to Execute.
        var inner = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("worker broke", inner.Message);
        Assert.Contains(nameof(Throwing), e.Message, StringComparison.Ordinal);
        Assert.Equal(nameof(Throwing), e.FailedJob);
        Assert.Contains(nameof(Throwing.Execute), inner.StackTrace, StringComparison.Ordinal);

        h.Complete(); // once only
        h.Dispose();
        JobScheduler.Poll();
        Assert.Empty(Errors());
    }

    [Fact]
    public void AFailedJobNoOneCompletesIsLoggedOnceByPoll()
    {
        JobHandle h = JobScheduler.Schedule(new Throwing { Message = "nobody looked" });
        // Watches IsCompleted and does not call Complete, which would hand over the failure and
        // leave Poll nothing to log.
        Assert.True(SpinWait.SpinUntil(() => h.IsCompleted, Patience));

        JobScheduler.Poll();
        LogEntry line = Assert.Single(Errors());
        Assert.Contains("nobody looked", line.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Throwing), line.Message, StringComparison.Ordinal);

        JobScheduler.Poll();
        JobScheduler.Poll();
        Assert.Single(Errors());

        // The owner who completes it late still learns that its results are bad; disposing adds nothing.
        Assert.Throws<JobFailedException>(h.Complete);
        h.Dispose();
        Assert.Single(Errors());
    }

    [Fact]
    public void AFailureCompletedBeforePollIsNotLogged()
    {
        JobHandle h = JobScheduler.Schedule(new Throwing { Message = "seen" });
        Assert.Throws<JobFailedException>(h.Complete);
        JobScheduler.Poll();
        Assert.Empty(Errors());
    }

    [Fact]
    public void AFailureUnderForceSynchronousReachesTheHandleNotTheScheduler()
    {
        JobScheduler.ForceSynchronous = true;
        JobHandle h = JobScheduler.Schedule(new Throwing { Message = "sync" });
        // Schedule returns a handle as usual although the job has already failed inside it; the
        // failure waits for Poll just as one from a worker does.
        Assert.True(h.IsCompleted);
        JobScheduler.Poll();
        Assert.Single(Errors());
    }

    [Fact]
    public void DisposeWaitsAndIsIdempotent()
    {
        using var result = new NativeArray<int>(1);
        JobHandle h = JobScheduler.Schedule(new FillSlowly { Values = result, Value = 3, SleepMs = 100 });
        h.Dispose();
        Assert.True(h.IsCompleted);
        Assert.Equal(3, result[0]);
        h.Dispose();
        h.Complete();
    }

    [Fact]
    public void DisposeThrowsAnUnseenFailureOnceAndNeverTwice()
    {
        JobHandle h = JobScheduler.Schedule(new Throwing { Message = "disposed unseen", SleepMs = 50 });
        var e = Assert.Throws<JobFailedException>(h.Dispose);
        Assert.Equal("disposed unseen", e.InnerException!.Message);
        h.Dispose();
        h.Complete();
        JobScheduler.Poll();
        Assert.Empty(Errors());
    }

    [Fact]
    public void UsingAfterCompleteThrowsOnlyOnce()
    {
        int caught = 0;
        try
        {
            using JobHandle h = JobScheduler.Schedule(new Throwing { Message = "once" });
            // The exception leaves the using scope, so Dispose runs while it is on its way out. A
            // second throw from there would replace the first.
            h.Complete();
        }
        catch (JobFailedException e)
        {
            caught++;
            Assert.Equal("once", e.InnerException!.Message);
        }

        Assert.Equal(1, caught);
    }

    [Fact]
    public void AJobWhoseDependencyFailedDoesNotRunAndReportsTheCause()
    {
        using var ran = new NativeArray<int>(1);
        JobHandle first = JobScheduler.Schedule(new Throwing { Message = "root cause", SleepMs = 30 });
        JobHandle second = JobScheduler.Schedule(new FillSlowly { Values = ran, Value = 1 }, first);
        JobHandle third = JobScheduler.ScheduleParallel(new CountIndices { Counts = ran }, 1, 1, second);

        var e = Assert.Throws<JobFailedException>(third.Complete);
        Assert.Equal(nameof(Throwing), e.FailedJob);
        Assert.Equal("root cause", e.InnerException!.Message);
        // The buffer stays 0 because neither follower ran: the fill alone would have made it 1,
        // and the count after it 2. Both links pass on the first job's name and exception, not
        // their own.
        Assert.Equal(0, ran[0]);
        Assert.True(first.IsCompleted && second.IsCompleted);

        JobScheduler.Poll();
        Assert.Empty(Errors()); // the one root failure was seen through the last handle
    }

    [Fact]
    public void AFailedChainNoOneCompletesIsLoggedOnceForItsRootCause()
    {
        JobHandle first = JobScheduler.Schedule(new Throwing { Message = "chain root" });
        JobHandle second = JobScheduler.Schedule(new Append { Order = new ConcurrentQueue<int>(), Id = 1 }, first);
        JobHandle both = JobHandle.CombineDependencies(first, second);
        Assert.True(SpinWait.SpinUntil(() => both.IsCompleted, Patience));

        JobScheduler.Poll();
        // Three handles end in failure but share one root cause, so there is one line and not
        // three.
        LogEntry line = Assert.Single(Errors());
        Assert.Contains("chain root", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ACombinedHandleFailsWithTheFirstFailureOfItsParts()
    {
        JobHandle ok = JobScheduler.Schedule(new Append { Order = new ConcurrentQueue<int>(), Id = 1, SleepMs = 20 });
        JobHandle bad = JobScheduler.Schedule(new Throwing { Message = "part failed" });
        JobHandle combined = JobHandle.CombineDependencies(ok, bad);
        // Completing the combined handle also counts as seeing the failure of bad, which is why
        // Poll logs nothing at the end though bad itself is not completed.
        var e = Assert.Throws<JobFailedException>(combined.Complete);
        Assert.Equal("part failed", e.InnerException!.Message);
        Assert.Equal(nameof(Throwing), e.FailedJob);
        ok.Complete();
        combined.Complete();

        JobScheduler.Poll();
        Assert.Empty(Errors());
    }

    [Fact]
    public void AnExceptionInOneBatchFailsTheParallelJob()
    {
        using var counts = new NativeArray<int>(10_000);
        // 10,000 indices in batches of 100 make 100 batches; index 4321 falls in the one that
        // covers 4300 to 4399, and that single throw fails the whole job.
        JobHandle h = JobScheduler.ScheduleParallel(new ThrowAt { Counts = counts, BadIndex = 4321 }, counts.Length, 100);
        var e = Assert.Throws<JobFailedException>(h.Complete);
        var inner = Assert.IsType<ArgumentException>(e.InnerException);
        Assert.Contains("4321", inner.Message, StringComparison.Ordinal);
        Assert.Equal(nameof(ThrowAt), e.FailedJob);
        JobScheduler.Poll();
        Assert.Empty(Errors());
    }

    [Fact]
    public void AFailedParallelJobNoOneCompletesIsLoggedOnce()
    {
        using var counts = new NativeArray<int>(64);
        // A BadIndex below 0 makes ThrowAt fail at whatever index it gets. With batches of 1, up
        // to 64 throws can occur, yet one line is logged.
        JobHandle h = JobScheduler.ScheduleParallel(new ThrowAt { Counts = counts, BadIndex = -1 }, counts.Length, 1);
        Assert.True(SpinWait.SpinUntil(() => h.IsCompleted, Patience));
        JobScheduler.Poll();
        Assert.Single(Errors());
    }

    [Fact]
    public void AJobTouchingADisposedBufferFails()
    {
        var buffer = new NativeArray<int>(4);
        buffer.Dispose();
        JobHandle h = JobScheduler.Schedule(new FillSlowly { Values = buffer, Value = 1 });
        var e = Assert.Throws<JobFailedException>(h.Complete);
        Assert.IsType<ObjectDisposedException>(e.InnerException);
    }

    [Fact]
    public void CompleteAllThrowsTheFirstFailureAndLeavesTheRestToPoll()
    {
        JobHandle ok = JobScheduler.Schedule(new Append { Order = new ConcurrentQueue<int>(), Id = 1 });
        JobHandle bad1 = JobScheduler.Schedule(new Throwing { Message = "first" });
        JobHandle bad2 = JobScheduler.Schedule(new Throwing { Message = "second" });
        // CompleteAll waits for the later handles too before it throws. The bad jobs may finish in
        // either order, so "first" goes by position in the argument list.
        var e = Assert.Throws<JobFailedException>(() => JobHandle.CompleteAll(ok, bad1, bad2));
        Assert.Equal("first", e.InnerException!.Message);
        Assert.True(bad2.IsCompleted);

        JobScheduler.Poll();
        LogEntry line = Assert.Single(Errors());
        Assert.Contains("second", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BadArgumentsAreRefused()
    {
        var job = new CountIndices { Counts = new NativeArray<int>(1) };
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.ScheduleParallel(job, -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.ScheduleParallel(job, 1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.RunParallel(job, -1));
        // This null is the parameter array itself. A null handle inside the array is accepted and
        // counts as complete.
        Assert.Throws<ArgumentNullException>(() => JobHandle.CombineDependencies(null!));
    }

    [Fact]
    public void ManyJobsInFlightAllFinish()
    {
        var handles = new JobHandle[200];
        using var counts = new NativeArray<int>(handles.Length * 10);
        for (int i = 0; i < handles.Length; i++)
        {
            // Job i owns the ten slots from i * 10, so job 7 counts 70 to 79, in batches of 3, 3,
            // 3 and 1. A job waits for the one before it, which makes a chain 200 long; the first
            // has no dependency.
            handles[i] = JobScheduler.ScheduleParallel(new CountRange { Counts = counts, Offset = i * 10 }, 10, 3, i > 0 ? handles[i - 1] : null);
        }

        JobHandle.CompleteAll(handles);
        Assert.All(counts.ToArray(), c => Assert.Equal(1, c));
    }

    [Fact]
    public async Task AHandleKeptAfterItsJobSucceededStaysCompleteWhenItsStateServesALaterJob()
    {
        using var result = new NativeArray<int>(1);
        JobHandle old = JobScheduler.Schedule(new RecordThread { Result = result });
        old.Complete();

        // Later jobs held running until the gate opens, then failing: one of them takes over the old job's state.
        using var gate = new ManualResetEventSlim(false);
        var later = new List<JobHandle>();
        // The gated jobs cannot finish, so a state they take stays in use. The loop ends once one
        // shares the old job's state, or after 64 tries.
        for (int i = 0; i < 64 && !later.Exists(h => h.SharesStateWith(old)); i++)
        {
            later.Add(JobScheduler.Schedule(new Throwing { Message = "later", Gate = gate }));
        }

        Assert.Contains(later, h => h.SharesStateWith(old));
        JobHandle reused = later.Find(h => h.SharesStateWith(old));
        Assert.NotEqual(old, reused);
        Assert.False(reused.IsCompleted);

        // The old handle neither waits for the later job nor takes its failure; a job after it starts at once.
        try
        {
            // Runs as a separate task so that WaitAsync can give up: if the old handle did wait
            // for the gated job, the test would fail after Patience instead of hanging.
            await Task.Run(() =>
            {
                Assert.True(old.IsCompleted);
                old.Complete();
                old.Dispose();
                JobScheduler.Schedule(new RecordThread { Result = result }, old).Complete();
                JobHandle.CombineDependencies(old, old).Complete();
            }).WaitAsync(Patience);
        }
        finally
        {
            // Opened even when an assert above fails, since the held jobs would otherwise block
            // their threads for good.
            gate.Set();
        }

        foreach (JobHandle h in later)
        {
            Assert.Throws<JobFailedException>(h.Complete);
        }

        old.Complete();
        JobScheduler.Poll();
        Assert.Empty(Errors());
    }

    [Fact]
    public void AFailedHandleKeepsItsFailureThroughLaterJobsAndCopiesThrowItOnce()
    {
        JobHandle failed = JobScheduler.Schedule(new Throwing { Message = "kept" });
        JobHandle copy = failed;
        Assert.True(SpinWait.SpinUntil(() => failed.IsCompleted, Patience));

        using var counts = new NativeArray<int>(100);
        for (int i = 0; i < 100; i++)
        {
            // These later jobs give the scheduler many chances to reuse a state, and the failed
            // handle must keep its failure through them. They also set each count to 1.
            JobScheduler.ScheduleParallel(new CountRange { Counts = counts, Offset = i }, 1, 1).Complete();
        }

        Assert.True(copy.IsCompleted);
        JobHandle after = JobScheduler.Schedule(new FillSlowly { Values = counts, Value = 7 }, failed);
        var e = Assert.Throws<JobFailedException>(after.Complete);
        Assert.Equal("kept", e.InnerException!.Message);
        // Still 1 from the loop, not 7: the fill depends on the failed job and did not run.
        Assert.Equal(1, counts[0]);

        // Seeing the failure through the dependent job does not use up the handle's own throw. The
        // copy throws it once, and then the original stays quiet, since both stand for the same
        // job.
        Assert.Throws<JobFailedException>(copy.Complete);
        failed.Complete();
        failed.Dispose();
        JobScheduler.Poll();
        Assert.Empty(Errors());
    }

    private void OnLogged(LogEntry entry)
    {
        lock (logged)
        {
            logged.Add(entry);
        }
    }

    private List<LogEntry> Errors()
    {
        lock (logged)
        {
            // Copies the matches while the lock shared with OnLogged is held, so an entry logged
            // from another thread cannot change the list during the read. Other levels are left
            // out and do not disturb the counts.
            return logged.Where(e => e.Level == LogLevel.Error).ToList();
        }
    }

    /// <summary>
    /// Counts with Interlocked because a plain increment could lose one of two simultaneous hits on
    /// an index and so hide that it ran twice. Copies of the struct write to the same buffer, which
    /// is how the caller sees the result.
    /// </summary>
    private struct CountIndices : IJobParallelFor
    {
        public NativeArray<int> Counts;

        public readonly void Execute(int index) => Interlocked.Increment(ref Counts[index]);
    }

    private struct CountRange : IJobParallelFor
    {
        public NativeArray<int> Counts;
        public int Offset;

        public readonly void Execute(int index) => Interlocked.Increment(ref Counts[Offset + index]);
    }

    /// <summary>
    /// Keeps state between calls, so Execute is not readonly and the result depends on a worker
    /// reusing its own copy of the struct within a batch.
    /// </summary>
    private struct RecordBatchStart : IJobParallelFor
    {
        public NativeArray<int> Starts;
        public int BatchSize;
        private int batchStart;
        private int last;
        private bool started;

        public void Execute(int index)
        {
            // A worker's copy sees its indices in order; a new batch is a jump.
            if (!started || index != last + 1 || index % BatchSize == 0)
            {
                // The modulo test matters when one worker gets two neighbouring batches: going
                // from 15 to 16 with a batch of 16 is no jump, yet 16 must start a new run.
                batchStart = index;
                started = true;
            }

            last = index;
            Starts[index] = batchStart;
        }
    }

    private struct RecordThread : IJob
    {
        public NativeArray<int> Result;

        public readonly void Execute() => Result[0] = Environment.CurrentManagedThreadId;
    }

    private struct WriteValue : IJob
    {
        public ManualResetEventSlim Gate;
        public NativeArray<int> Result;
        public int Value;

        public readonly void Execute()
        {
            Gate.Wait();
            Result[0] = Value;
        }
    }

    /// <summary>
    /// Gate and SleepMs are optional: left at null and 0, the job enqueues at once. The queue is a
    /// concurrent one because jobs with no order between them may add at the same time.
    /// </summary>
    private struct Append : IJob
    {
        public ConcurrentQueue<int> Order;
        public int Id;
        public int SleepMs;
        public ManualResetEventSlim? Gate;

        public readonly void Execute()
        {
            Gate?.Wait();
            if (SleepMs > 0)
            {
                Thread.Sleep(SleepMs);
            }

            Order.Enqueue(Id);
        }
    }

    private struct FillSlowly : IJob
    {
        public NativeArray<int> Values;
        public int Value;
        public int SleepMs;

        public readonly void Execute()
        {
            if (SleepMs > 0)
            {
                Thread.Sleep(SleepMs);
            }

            Values.AsSpan().Fill(Value);
        }
    }

    private struct DoubleValues : IJobParallelFor
    {
        public NativeArray<int> Source;
        public NativeArray<int> Target;

        public readonly void Execute(int index) => Target[index] = Source[index] * 2;
    }

    /// <summary>
    /// Ends in the exception whatever its settings; the sleep and the gate only let a caller decide
    /// how long the job stays unfinished before that.
    /// </summary>
    private struct Throwing : IJob
    {
        public string Message;
        public int SleepMs;
        public ManualResetEventSlim? Gate;

        public readonly void Execute()
        {
            if (SleepMs > 0)
            {
                Thread.Sleep(SleepMs);
            }

            Gate?.Wait();

            throw new InvalidOperationException(Message);
        }
    }

    private struct ThrowAt : IJobParallelFor
    {
        public NativeArray<int> Counts;
        public int BadIndex;

        public readonly void Execute(int index)
        {
            if (index == BadIndex || BadIndex < 0)
            {
                throw new ArgumentException("bad index " + index);
            }

            // A plain increment is enough, since an index belongs to one batch and no two threads
            // share its slot.
            Counts[index]++;
        }
    }
}
