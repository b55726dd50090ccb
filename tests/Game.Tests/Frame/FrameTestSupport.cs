/*
 * Gives a test a new headless runner, an empty EventData table and the log lines written while it
 * lives, and undoes its static changes to the log subscription and time scale on Dispose.
 */
using Engine.Core;
using Game.Frame;

namespace Game.Tests.Frame;

/// <summary>A fresh engine, an empty event table and a capture of the log lines, for one test.</summary>
internal sealed class FrameFixture : IDisposable
{
    private readonly List<LogEntry> entries = [];

    public FrameFixture(float frameDelta = 1f / 60f)
    {
        Run = new HeadlessRunner(frameDelta);
        EventDispatcher<EventData>.Clear();
        Log.WriteToFile = false;
        Log.WriteToConsole = false;
        Log.Logged += OnLogged;
    }

    public HeadlessRunner Run { get; }

    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);

    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    public void Dispose()
    {
        // Logged is static, so without this the finished fixture would go on collecting lines from
        // later tests.
        Log.Logged -= OnLogged;
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Copies the matching messages under the lock that OnLogged also takes, so the returned list
    /// doesn't change when more lines arrive.
    /// </summary>
    private IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (entries)
        {
            return [.. entries.Where(e => e.Level == level).Select(e => e.Message)];
        }
    }

    private void OnLogged(LogEntry e)
    {
        lock (entries)
        {
            entries.Add(e);
        }
    }
}
