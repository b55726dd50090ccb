using Engine.Core;
using Engine.Jobs;

namespace Shardwright;

/// <summary>Waiting for a job before the buffers it uses are freed.</summary>
internal static class JobRelease
{
    /// <summary>
    /// Waits for <paramref name="handle"/>; a failure nobody has seen yet is handed to <paramref name="report"/>
    /// (by default logged as an exception) instead of thrown.
    /// </summary>
    public static void Wait(JobHandle handle, Action<Exception>? report = null)
    {
        try
        {
            handle.Dispose();
        }
        catch (JobFailedException e)
        {
            if (report is null)
            {
                Log.Exception(e);
            }
            else
            {
                report(e);
            }
        }
    }
}
