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
        Run = StartRun(frameDelta);
        Log.WriteToFile = false;
        Log.WriteToConsole = false;
        Log.Logged += OnLogged;
    }

    public HeadlessRunner Run { get; }

    /// <summary>A fresh engine run that plays out the same every time it is played.</summary>
    public static HeadlessRunner StartRun(float frameDelta)
    {
        var run = new HeadlessRunner(frameDelta);

        // The same random numbers in every run, whichever tests ran before in the process.
        GameRandom.InitState(TestSeed);

        // One thread steps the physics. The multithreaded solver takes the contacts in the order its threads found
        // them, so a test played out a little differently in each run, and a walk or a throw near its bound
        // crossed it now and then. On one thread the same steps give the same result every time.
        Engine.Physics.Physics.multiThread = false;
        return run;
    }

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
