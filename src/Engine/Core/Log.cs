using System.Globalization;
using Engine.Storage;

namespace Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log.</summary>
/// <param name="Level">Its severity.</param>
/// <param name="Message">The text exactly as the caller gave it.</param>
/// <param name="Context">The object the line is about, if any.</param>
/// <param name="Exception">The exception the line reports, when it came from <see cref="Log.Exception"/>.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, Exception? Exception = null);

/// <summary>
/// The engine's log: info, warning and error lines with an optional context object, written to the
/// console and to <c>Player.log</c> (or <see cref="FileName"/>) in the user's data folder. Listeners (tests, the in-game console)
/// see every line through <see cref="Logged"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static bool fileFailed;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Whether lines go to the console (on by default).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Whether lines go to the log file (on by default; tests turn it off).</summary>
    public static bool WriteToFile { get; set; } = true;

    /// <summary>
    /// Name of the log file in the user's data folder (<c>Player.log</c>, the game's). A tool sets its own name
    /// before it logs, so that it never replaces the game's log.
    /// </summary>
    public static string FileName { get; set; } = "Player.log";

    /// <summary>Writes an information line.</summary>
    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Writes an information line from a format string (invariant culture).</summary>
    public static void InfoFormat(string format, params object?[] args) => Info(Format(format, args));

    /// <summary>Writes a warning line from a format string (invariant culture).</summary>
    public static void WarningFormat(string format, params object?[] args) => Warning(Format(format, args));

    /// <summary>Writes an error line from a format string (invariant culture).</summary>
    public static void ErrorFormat(string format, params object?[] args) => Error(Format(format, args));

    /// <summary>Writes an error line for an exception caught on behalf of <paramref name="context"/>.</summary>
    public static void Exception(Exception exception, object? context = null)
    {
        string where = context is null ? string.Empty : " (in " + DescribeContext(context) + ")";
        Write(LogLevel.Error, exception.GetType().Name + ": " + exception.Message + where + "\n" + exception.StackTrace, context, exception);
    }

    /// <summary>Formats with the invariant culture, as every logged number must read the same everywhere.</summary>
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Closes the log file (at quit).</summary>
    public static void Close()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private static void Write(LogLevel level, string message, object? context, Exception? exception = null)
    {
        Logged?.Invoke(new LogEntry(level, message, context, exception));
        if (!WriteToConsole && !WriteToFile)
        {
            return;
        }

        string prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        string suffix = context is null ? string.Empty : " <" + DescribeContext(context) + ">";
        string line = prefix + message + suffix;
        lock (Gate)
        {
            if (WriteToConsole)
            {
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            }

            if (WriteToFile)
            {
                OpenFile()?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
            }
        }
    }

    private static string DescribeContext(object context) => context switch
    {
        SceneObject so => so.name,
        Component c => c.ObjectName + "/" + c.GetType().Name,
        _ => context.ToString() ?? context.GetType().Name,
    };

    private static StreamWriter? OpenFile()
    {
        if (file is not null || fileFailed)
        {
            return file;
        }

        try
        {
            string path = Path.Combine(DataPaths.UserData, FileName);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (IOException e)
        {
            fileFailed = true;
            Console.Error.WriteLine("[warning] The log file cannot be opened: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            fileFailed = true;
            Console.Error.WriteLine("[warning] The log file cannot be opened: " + e.Message);
        }

        return file;
    }
}
