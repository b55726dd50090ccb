namespace Engine.Jobs;

/// <summary>
/// The lifetime a caller intends for a buffer. Kept so that callers can state their intent; every
/// allocator hands out ordinary managed memory, and the buffer lives until its owner disposes it.
/// </summary>
public enum Allocator
{
    /// <summary>A buffer used within one frame.</summary>
    Temp,

    /// <summary>A buffer handed to a job and disposed once the job is completed (a few frames at most).</summary>
    TempJob,

    /// <summary>A buffer kept as long as its owner needs it.</summary>
    Persistent,
}
