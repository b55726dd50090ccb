using System.Runtime.CompilerServices;

namespace Game.Ads;

/// <summary>
/// Waits in scaled game time for asynchronous methods, counted by the owner's frame update: an awaited wait
/// resumes inside <see cref="Tick"/>, on the main thread, once its time has run. Nothing here captures a
/// synchronisation context, so a resumed method goes on in the frame that finished its wait.
/// </summary>
internal sealed class ScaledWaits
{
    // Float sums of frame times miss round numbers by a hair (30 × 1/60 is not exactly 0.5).
    private const float Tolerance = 1e-5f;

    private readonly List<Wait> pending = [];

    /// <summary>Waits that have not run out yet.</summary>
    public int Count => pending.Count;

    /// <summary>A wait of <paramref name="seconds"/> of scaled game time, from the next tick on.</summary>
    public Wait For(float seconds)
    {
        var wait = new Wait(seconds);
        pending.Add(wait);
        return wait;
    }

    /// <summary>Counts <paramref name="deltaTime"/> against every wait and resumes those that ran out, in the order made.</summary>
    public void Tick(float deltaTime)
    {
        if (pending.Count == 0)
        {
            return;
        }

        // A resumed method may start new waits; they count from the next tick.
        Wait[] snapshot = [.. pending];
        foreach (Wait wait in snapshot)
        {
            wait.Remaining -= deltaTime;
            if (wait.Remaining <= Tolerance)
            {
                pending.Remove(wait);
                wait.Resume(cancelled: false);
            }
        }
    }

    /// <summary>Ends every wait: each awaiting method resumes with <see cref="OperationCanceledException"/>.</summary>
    public void CancelAll()
    {
        Wait[] snapshot = [.. pending];
        pending.Clear();
        foreach (Wait wait in snapshot)
        {
            wait.Resume(cancelled: true);
        }
    }

    /// <summary>One wait; awaitable once.</summary>
    internal sealed class Wait : INotifyCompletion
    {
        private Action? continuation;
        private bool done;
        private bool cancelled;

        public Wait(float seconds) => Remaining = seconds;

        public float Remaining { get; set; }

        public bool IsCompleted => done;

        public Wait GetAwaiter() => this;

        public void OnCompleted(Action next)
        {
            if (done)
            {
                next();
                return;
            }

            continuation = next;
        }

        public void GetResult()
        {
            if (cancelled)
            {
                throw new OperationCanceledException("The wait was ended before its time ran.");
            }
        }

        public void Resume(bool cancelled)
        {
            this.cancelled = cancelled;
            done = true;
            Action? next = continuation;
            continuation = null;
            next?.Invoke();
        }
    }
}
