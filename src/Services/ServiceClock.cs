using Engine.Core;

namespace Services;

/// <summary>
/// The time the services' own work runs on: loads, fetches and starts finish after their latency on the
/// services' side, whatever the game's time scale is.
/// </summary>
public interface IServiceClock
{
    /// <summary>The current UTC time as the services see it.</summary>
    DateTime UtcNow { get; }

    /// <summary>Runs <paramref name="work"/> once <paramref name="delay"/> has passed, off the caller's thread.</summary>
    void After(TimeSpan delay, Action work);
}

/// <summary>Real time: work runs on a thread-pool thread after the delay.</summary>
public sealed class RealTimeClock : IServiceClock
{
    /// <inheritdoc/>
    public DateTime UtcNow => DateTime.UtcNow;

    /// <inheritdoc/>
    public void After(TimeSpan delay, Action work)
    {
        if (delay <= TimeSpan.Zero)
        {
            ThreadPool.QueueUserWorkItem(_ => Guarded(work));
            return;
        }

        _ = Task.Delay(delay).ContinueWith(_ => Guarded(work), TaskScheduler.Default);
    }

    internal static void Guarded(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Exception(e, "services");
        }
    }
}

/// <summary>
/// Time that moves only when told (tests): <see cref="Advance"/> runs the work that came due, in due order, on
/// the caller's thread.
/// </summary>
public sealed class ManualClock : IServiceClock
{
    private readonly object gate = new();
    private readonly List<(DateTime Due, long Order, Action Work)> pending = [];
    private DateTime now = new(2026, 1, 1, 9, 0, 0, DateTimeKind.Utc);
    private long order;

    /// <inheritdoc/>
    public DateTime UtcNow
    {
        get
        {
            lock (gate)
            {
                return now;
            }
        }
    }

    /// <summary>Work waiting to come due.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <inheritdoc/>
    public void After(TimeSpan delay, Action work)
    {
        lock (gate)
        {
            pending.Add((now + (delay > TimeSpan.Zero ? delay : TimeSpan.Zero), order++, work));
        }
    }

    /// <summary>Moves time on and runs everything due by then, including work scheduled by that work.</summary>
    public void Advance(TimeSpan by)
    {
        DateTime until;
        lock (gate)
        {
            until = now + by;
        }

        while (true)
        {
            (DateTime Due, long Order, Action Work) item;
            lock (gate)
            {
                int best = -1;
                for (int i = 0; i < pending.Count; i++)
                {
                    if (pending[i].Due <= until && (best < 0 || pending[i].Due < pending[best].Due || (pending[i].Due == pending[best].Due && pending[i].Order < pending[best].Order)))
                    {
                        best = i;
                    }
                }

                if (best < 0)
                {
                    now = until;
                    return;
                }

                item = pending[best];
                pending.RemoveAt(best);
                if (item.Due > now)
                {
                    now = item.Due;
                }
            }

            RealTimeClock.Guarded(item.Work);
        }
    }

    /// <summary>Runs what is due now without moving time.</summary>
    public void RunDue() => Advance(TimeSpan.Zero);
}

/// <summary>
/// Hands a callback to the thread a service delivers on. Worker callbacks run one after another on thread-pool
/// threads, in the order they were handed over, as a service's own callback thread would run them.
/// </summary>
public static class Delivery
{
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> WorkerQueue = new();
    private static int draining;

    /// <summary>Runs <paramref name="callback"/> on <paramref name="thread"/>; an exception in it is logged and ends only it.</summary>
    public static void To(CallbackThread thread, Action callback)
    {
        if (thread == CallbackThread.Main)
        {
            MainThread.Post(callback);
            return;
        }

        WorkerQueue.Enqueue(callback);
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            ThreadPool.QueueUserWorkItem(_ => Drain());
        }
    }

    private static void Drain()
    {
        while (true)
        {
            while (WorkerQueue.TryDequeue(out Action? next))
            {
                RealTimeClock.Guarded(next);
            }

            Volatile.Write(ref draining, 0);

            // A callback handed over between the last dequeue and the reset would otherwise wait for the next one.
            if (WorkerQueue.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0)
            {
                return;
            }
        }
    }
}

/// <summary>How ids, keys and tokens appear in logs and files: never in full, only their last four characters.</summary>
public static class Secret
{
    /// <summary>"…wxyz" for texts of 8 characters or more, "…yz" for 4 to 7; shorter ones show nothing of themselves.</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "(none)";
        }

        return value.Length switch
        {
            >= 8 => "…" + value[^4..],
            >= 4 => "…" + value[^2..],
            _ => "****",
        };
    }
}
