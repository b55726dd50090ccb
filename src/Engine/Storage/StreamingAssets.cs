using System.Text;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Read-only access to the streaming-assets folder (<see cref="DataPaths.StreamingAssets"/>): the
/// game's VOX models, fragment files and other content shipped beside the executable.
/// </summary>
/// <remarks>
/// Paths are relative to the folder, with <c>/</c> or <c>\</c> between names (<c>.</c> and <c>..</c>
/// segments are resolved). A path that is rooted, contains a NUL character, or resolves to the folder
/// itself or anywhere outside it is refused: <see cref="Exists"/> logs one warning and returns false,
/// the other members throw <see cref="StreamingAssetsException"/>. The check is on the resolved text of
/// the path; links inside the folder are followed as the file system follows them.
/// </remarks>
public static class StreamingAssets
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Whether a file exists at <paramref name="relativePath"/> in the folder (false for a folder or a refused path).</summary>
    /// <param name="relativePath">The path inside the streaming-assets folder.</param>
    public static bool Exists(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (!TryResolve(relativePath, out string full, out string problem))
        {
            Log.Warning(problem);
            return false;
        }

        return File.Exists(full);
    }

    /// <summary>The full path of <paramref name="relativePath"/> inside the folder (whether or not the file exists).</summary>
    /// <param name="relativePath">The path inside the streaming-assets folder.</param>
    /// <exception cref="StreamingAssetsException">The path is refused.</exception>
    public static string FullPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        return TryResolve(relativePath, out string full, out string problem)
            ? full
            : throw new StreamingAssetsException(problem, relativePath);
    }

    /// <summary>The bytes of the file at <paramref name="relativePath"/>.</summary>
    /// <param name="relativePath">The path inside the streaming-assets folder.</param>
    /// <exception cref="StreamingAssetsException">The path is refused, the file is missing, or it cannot be read.</exception>
    public static byte[] ReadBytes(string relativePath)
    {
        string full = FullPath(relativePath);
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            string message = "The streaming asset \"" + relativePath + "\" does not exist (looked for " + full + ").";
            Exception inner = e as FileNotFoundException ?? new FileNotFoundException(message, full, e);
            throw new StreamingAssetsException(message, relativePath, inner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StreamingAssetsException(
                "The streaming asset \"" + relativePath + "\" cannot be read (" + full + "): " + e.Message, relativePath, e);
        }
    }

    /// <summary>The text of the file at <paramref name="relativePath"/>, decoded as UTF-8 (a leading byte-order mark is skipped).</summary>
    /// <param name="relativePath">The path inside the streaming-assets folder.</param>
    /// <exception cref="StreamingAssetsException">The path is refused, the file is missing, or it cannot be read.</exception>
    public static string ReadText(string relativePath)
    {
        ReadOnlySpan<byte> bytes = ReadBytes(relativePath);
        ReadOnlySpan<byte> bom = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Resolves <paramref name="relativePath"/> inside the folder, or says why it is refused.
    /// </summary>
    /// <param name="relativePath">The path as the caller gave it.</param>
    /// <param name="fullPath">The resolved full path, when accepted.</param>
    /// <param name="problem">Why the path is refused, naming it, when refused.</param>
    /// <returns>Whether the path is accepted.</returns>
    internal static bool TryResolve(string relativePath, out string fullPath, out string problem)
    {
        fullPath = string.Empty;
        string shown = "\"" + relativePath.Replace("\0", "\\0", StringComparison.Ordinal) + "\"";
        if (relativePath.Length == 0)
        {
            problem = "The streaming-asset path is empty.";
            return false;
        }

        if (relativePath.Contains('\0', StringComparison.Ordinal))
        {
            problem = "The streaming-asset path " + shown + " contains a NUL character and is refused.";
            return false;
        }

        string normalised = relativePath.Replace('\\', Path.DirectorySeparatorChar).Replace('/', Path.DirectorySeparatorChar);
        if (Path.IsPathRooted(normalised) || Path.IsPathFullyQualified(normalised))
        {
            problem = "The streaming-asset path " + shown + " is rooted and is refused: paths are relative to the streaming-assets folder.";
            return false;
        }

        string root;
        string candidate;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DataPaths.StreamingAssets));
            candidate = Path.GetFullPath(Path.Combine(root, normalised));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "The streaming-asset path " + shown + " is not a valid path and is refused: " + e.Message;
            return false;
        }

        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (string.Equals(Path.TrimEndingDirectorySeparator(candidate), root, PathComparison))
        {
            problem = "The streaming-asset path " + shown + " names the streaming-assets folder itself, not a file in it.";
            return false;
        }

        if (!candidate.StartsWith(prefix, PathComparison))
        {
            problem = "The streaming-asset path " + shown + " leads outside the streaming-assets folder (" + root + ") and is refused.";
            return false;
        }

        fullPath = candidate;
        problem = string.Empty;
        return true;
    }
}
