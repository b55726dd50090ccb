using Engine.Core;
using Engine.Storage;

namespace Services;

/// <summary>
/// The crash-reporting stand-in: every error line of the log and every unhandled exception becomes a record in
/// <c>crashes.jsonl</c> in the user's data folder, with the fatal flag. Exceptions that the engine caught and
/// logged count as fatal only after <see cref="ReportUncaughtExceptionsAsFatal"/> is set; an exception that
/// ends the process always does. The last messages given to <see cref="Log(string)"/> go with each record.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    /// <summary>The file's name inside the user's data folder.</summary>
    public const string FileName = "crashes.jsonl";

    private const int BreadcrumbCount = 16;

    private readonly object gate = new();
    private readonly Queue<string> breadcrumbs = new();
    private readonly IServiceClock clock;
    private readonly string path;
    private bool recording;

    /// <summary>Starts listening to the log and to unhandled exceptions.</summary>
    public CrashReporter(IServiceClock clock)
    {
        this.clock = clock;
        path = Path.Combine(DataPaths.UserData, FileName);
        Engine.Core.Log.Logged += OnLogged;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>Whether exceptions caught and logged by the engine are recorded as fatal.</summary>
    public bool ReportUncaughtExceptionsAsFatal { get; set; }

    /// <summary>The crash file.</summary>
    public string FilePath => path;

    /// <summary>Records written in this run.</summary>
    public int RecordCount { get; private set; }

    /// <summary>Keeps a message to send with the next records.</summary>
    public void Log(string message)
    {
        lock (gate)
        {
            breadcrumbs.Enqueue(message);
            while (breadcrumbs.Count > BreadcrumbCount)
            {
                breadcrumbs.Dequeue();
            }
        }
    }

    /// <summary>Records a handled exception, never fatal.</summary>
    public void LogException(Exception exception) => Record(false, exception.GetType().FullName ?? "Exception", exception.Message, exception.StackTrace);

    /// <inheritdoc/>
    public void Dispose()
    {
        Engine.Core.Log.Logged -= OnLogged;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
    }

    private void OnLogged(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
        {
            return;
        }

        if (entry.Exception is Exception e)
        {
            Record(ReportUncaughtExceptionsAsFatal, e.GetType().FullName ?? "Exception", e.Message, e.StackTrace);
        }
        else
        {
            Record(false, "logged error", entry.Message, null);
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        Exception? e = args.ExceptionObject as Exception;
        Record(true, e?.GetType().FullName ?? "unhandled", e?.Message ?? args.ExceptionObject?.ToString() ?? string.Empty, e?.StackTrace);
    }

    private void Record(bool fatal, string type, string message, string? stack)
    {
        lock (gate)
        {
            // A failed write logs a warning, never an error, so recording cannot call itself; the flag guards the rest.
            if (recording)
            {
                return;
            }

            recording = true;
            try
            {
                string[] crumbs = [.. breadcrumbs];
                JsonLines.Append(
                    path,
                    JsonLines.Line(
                        w =>
                        {
                            w.WriteBoolean("fatal", fatal);
                            w.WriteString("type", type);
                            w.WriteString("message", message);
                            if (stack is not null)
                            {
                                w.WriteString("stack", stack);
                            }

                            w.WriteStartArray("log");
                            foreach (string c in crumbs)
                            {
                                w.WriteStringValue(c);
                            }

                            w.WriteEndArray();
                        },
                        clock),
                    "Crash reporting");
                RecordCount++;
            }
            finally
            {
                recording = false;
            }
        }
    }
}
