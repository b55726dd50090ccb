using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Hands work from other threads to the main thread: a thread-safe queue drained once per frame, at its start.
/// Game state is touched only on the main thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the next frame's start (any thread).</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

    /// <summary>Runs a task's continuation on the main thread; the returned task completes after it ran.</summary>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(
            t => Post(() =>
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

    /// <summary>Runs a task's continuation on the main thread with its result.</summary>
    public static Task<TResult> ContinueWithOnMainThread<T, TResult>(this Task<T> task, Func<Task<T>, TResult> continuation)
    {
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(
            t => Post(() =>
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

    /// <summary>Runs everything queued so far; called by the loop.</summary>
    internal static void Drain()
    {
        int n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out Action? a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Clear() => Queue.Clear();
}
