namespace Engine.Jobs;

/// <summary>
/// Thrown on the completing thread by <see cref="JobHandle.Complete"/> (or <see cref="JobHandle.Dispose"/>)
/// when the job, or a job it depends on, threw on its worker. <see cref="Exception.InnerException"/> is
/// the exception the worker threw, with its original stack trace.
/// </summary>
public sealed class JobFailedException : Exception
{
    /// <summary>Creates the exception.</summary>
    /// <param name="message">What failed.</param>
    /// <param name="failedJob">The name of the job whose worker threw.</param>
    /// <param name="innerException">What the worker threw.</param>
    public JobFailedException(string message, string failedJob, Exception innerException)
        : base(message, innerException)
    {
        FailedJob = failedJob;
    }

    /// <summary>The name (the job struct's type name) of the job whose worker threw.</summary>
    public string FailedJob { get; }
}
