using Engine.Core;

namespace TestSupport;

/// <summary>Collects the log lines written while it is alive (and keeps them off the console and the log file).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];

    public LogCapture()
    {
        Log.WriteToFile = false;
        Log.WriteToConsole = false;
        Log.Logged += OnLogged;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return [.. entries];
            }
        }
    }

    public IReadOnlyList<LogEntry> Errors => [.. Entries.Where(e => e.Level == LogLevel.Error)];

    public IReadOnlyList<LogEntry> Warnings => [.. Entries.Where(e => e.Level == LogLevel.Warning)];

    public void Dispose() => Log.Logged -= OnLogged;

    private void OnLogged(LogEntry e)
    {
        lock (entries)
        {
            entries.Add(e);
        }
    }
}
