using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Hands work from other threads to the main thread: a thread-safe queue drained once per frame, at its start.
/// Game state is touched only on the main thread. Each action belongs to the engine run it was handed over for,
/// and a frame runs only its own run's: an answer that a worker delivers after its run ended (a test that
/// finished, a window run followed by the next, the services started afresh) is dropped instead of acting on
/// the next run's objects and services. The drop is counted, not logged: it would land in the next run's log,
/// which is about that run, and the game itself has a single run.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(Action Action, EngineRuntime Run)> Queue = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static int droppedCalls;

    /// <summary>Calls dropped so far because they were handed over for a run that had ended.</summary>
    public static int DroppedCalls => Volatile.Read(ref droppedCalls);

    /// <summary>True on the thread that runs the loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the next frame's start of the current run (any thread).</summary>
    public static void Post(Action action) => Queue.Enqueue((action, EngineRuntime.Current));

    /// <summary>Queues an action for <paramref name="run"/>: a handler made in a run hands over for that run only.</summary>
    public static void Post(EngineRuntime run, Action action) => Queue.Enqueue((action, run));

    /// <summary>
    /// Runs a task's continuation on the main thread; the returned task completes after it ran. The continuation
    /// belongs to the run in which it was asked for, however late the task ends.
    /// </summary>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        EngineRuntime run = EngineRuntime.Current;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(
            t => Post(run, () =>
            {
                try
                {
                    continuation(t);
                    done.SetResult();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    done.SetException(e);
                }
            }),
            TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>Runs a task's continuation on the main thread with its result, in the run that asked for it.</summary>
    public static Task<TResult> ContinueWithOnMainThread<T, TResult>(this Task<T> task, Func<Task<T>, TResult> continuation)
    {
        EngineRuntime run = EngineRuntime.Current;
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(
            t => Post(run, () =>
            {
                try
                {
                    done.SetResult(continuation(t));
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    done.SetException(e);
                }
            }),
            TaskScheduler.Default);
        return done.Task;
    }

    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs everything queued so far for the current run; called by the loop.</summary>
    internal static void Drain()
    {
        EngineRuntime current = EngineRuntime.Current;
        int n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out (Action Action, EngineRuntime Run) item))
        {
            if (!ReferenceEquals(item.Run, current))
            {
                Interlocked.Increment(ref droppedCalls);
                continue;
            }

            try
            {
                item.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Clear() => Queue.Clear();
}
