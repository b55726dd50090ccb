/*
 * Subscribes to the log when constructed and keeps each entry until disposed, so that a test can
 * check what was logged.
 */
using Engine.Core;

namespace Engine.Tests.Vox;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];

    public LogCapture()
    {
        Log.WriteToFile = false;
        Log.Logged += OnLogged;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Copying under the same lock as the handler gives callers a snapshot that later log
            // lines cannot change while they enumerate it.
            lock (entries)
            {
                return [.. entries];
            }
        }
    }

    public IReadOnlyList<LogEntry> Errors => [.. Entries.Where(e => e.Level == LogLevel.Error)];

    public void Dispose() => Log.Logged -= OnLogged;

    private void OnLogged(LogEntry e)
    {
        lock (entries)
        {
            entries.Add(e);
        }
    }
}
