using Engine.Core;

namespace Game.Tests;

/// <summary>
/// Frames run while work on worker threads (mesh builds, destruction and collapse jobs) gets on: a millisecond of
/// real time apart, until a condition holds. The two minutes only guard against a hang: on a loaded machine the
/// jobs take many more frames than on a quiet one, so a count of frames is no limit to wait by.
/// </summary>
internal static class WorkerWaits
{
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    /// <summary>Steps <paramref name="run"/> until <paramref name="done"/> holds; false if the guard ran out first.</summary>
    public static bool StepUntil(HeadlessRunner run, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Guard)
            {
                return false;
            }

            run.Step();
            Thread.Sleep(1);
        }

        return true;
    }
}
