using Engine.Core;
using Game.Frame;

namespace Game.Tests;

/// <summary>A fresh engine (made first: it resets everything, the event table too) and the log lines of one test.</summary>
internal sealed class GameFixture : IDisposable
{
    /// <summary>The seed each test's engine starts its random numbers from.</summary>
    public const int TestSeed = 1;

    private readonly List<LogEntry> entries = [];

    public GameFixture(float frameDelta = 1f / 60f)
    {
        Run = new HeadlessRunner(frameDelta);

        // The same random numbers in every run, whichever tests ran before in the process.
        GameRandom.InitState(TestSeed);
        Log.WriteToFile = false;
        Log.WriteToConsole = false;
        Log.Logged += OnLogged;
    }

    public HeadlessRunner Run { get; }

    public IReadOnlyList<string> Infos => Lines(LogLevel.Info);

    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);

    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    /// <summary>Every line so far, with its level.</summary>
    public IReadOnlyList<string> AllLines
    {
        get
        {
            lock (entries)
            {
                return [.. entries.Select(e => e.Level + " " + e.Message)];
            }
        }
    }

    public void ClearLog()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }

    public void Dispose()
    {
        Log.Logged -= OnLogged;
        Time.timeScale = 1f;
    }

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
