using Engine.Core;

namespace Game.Ads;

/// <summary>
/// Runs an SDK's callbacks on the main thread in the order they arrived: one that comes on the main thread runs
/// at once unless earlier ones are still on their way there, and then it queues behind them. The handlers
/// belong to the run the handoff was made in; a callback that an SDK delivers after that run ended is dropped.
/// </summary>
internal sealed class MainThreadHandoff
{
    private readonly EngineRuntime run = EngineRuntime.Current;
    private int onTheirWay;

    /// <summary>Runs <paramref name="handler"/> on the main thread, after every handler handed over before it.</summary>
    public void Run(Action handler)
    {
        if (MainThread.IsMainThread && Volatile.Read(ref onTheirWay) == 0)
        {
            handler();
            return;
        }

        Interlocked.Increment(ref onTheirWay);
        MainThread.Post(run, () =>
        {
            Interlocked.Decrement(ref onTheirWay);
            handler();
        });
    }
}
