using Engine.Core;
using Engine.Jobs;

namespace Shardwright;

/// <summary>Waiting for a job before the buffers it uses are freed.</summary>
internal static class JobRelease
{
    /// <summary>Waits for <paramref name="handle"/>; a failure nobody has seen yet is logged instead of thrown.</summary>
    public static void Wait(JobHandle handle)
    {
        try
        {
            handle.Dispose();
        }
        catch (JobFailedException e)
        {
            Log.Exception(e);
        }
    }
}
