namespace Engine.Storage;

/// <summary>
/// Thrown when a streaming asset cannot be read: its path is refused (rooted, containing a NUL, or
/// leading outside the folder), the file is missing (the inner exception is a
/// <see cref="FileNotFoundException"/>), or reading it failed (the inner exception says why).
/// </summary>
public sealed class StreamingAssetsException : IOException
{
    /// <summary>Creates the exception.</summary>
    /// <param name="message">What went wrong, naming the path.</param>
    /// <param name="relativePath">The path as the caller gave it.</param>
    /// <param name="innerException">The underlying failure, if any.</param>
    public StreamingAssetsException(string message, string relativePath, Exception? innerException = null)
        : base(message, innerException)
    {
        RelativePath = relativePath;
    }

    /// <summary>The path as the caller gave it.</summary>
    public string RelativePath { get; }
}
