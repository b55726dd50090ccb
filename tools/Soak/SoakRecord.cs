using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;

namespace Soak;

/// <summary>One frame that took longer than the outlier threshold, with what the player was doing.</summary>
public sealed record FrameOutlier(double Ms, double AtSeconds, string Scene, string Action);

/// <summary>The memory and the live objects after a clear, once the world has settled and a full collection ran.</summary>
public sealed record MemorySample(
    int Index,
    double AtSeconds,
    string After,
    string Map,
    long ManagedBytes,
    long WorkingSetBytes,
    int SceneObjects,
    int Bodies,
    int Meshes,
    int SharedMeshes,
    int Routines,
    int Kept,
    int Tracked,
    int Survivors,
    string SurvivorKinds,
    IReadOnlyDictionary<string, int> ObjectsByRoot);

/// <summary>An error line of the game's log.</summary>
public sealed record ErrorLine(double AtSeconds, string Message, string? Expected);

/// <summary>
/// Everything the soak saw: the game's error lines (expected ones with their reason), exceptions (logged by the
/// engine's runners, unhandled, unobserved tasks), frame times and their outliers, the memory samples and how many
/// actions of each kind the player took. The log and the task hooks may call in from any thread.
/// </summary>
public sealed class SoakRecord
{
    private readonly ConcurrentQueue<ErrorLine> errors = new();
    private readonly ConcurrentQueue<string> exceptions = new();
    private readonly List<FrameOutlier> worst = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double outlierMs;
    // Frame times go into 0.1 ms bins up to 2 s, so that a long soak measures its own memory flat; the longest
    // frame is kept exactly.
    private const double BinMs = 0.1;
    private readonly int[] frameBins = new int[20_000];
    private int frames;
    private double longestMs;

    public SoakRecord(double outlierMs) => this.outlierMs = outlierMs;

    /// <summary>Seconds of real time since the soak began.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    public IReadOnlyCollection<ErrorLine> Errors => errors;

    public IReadOnlyCollection<string> Exceptions => exceptions;

    public List<MemorySample> Memory { get; } = [];

    public SortedDictionary<string, int> Actions { get; } = new(StringComparer.Ordinal);

    /// <summary>Real seconds spent in each scene.</summary>
    public SortedDictionary<string, double> Scenes { get; } = new(StringComparer.Ordinal);

    public List<string> Notes { get; } = [];

    /// <summary>Destroyed scenes' objects that outlived full collections, with what holds them.</summary>
    public List<string> Leaks { get; } = [];

    public int Frames => frames;

    public int OutlierCount { get; private set; }

    public double OutlierThresholdMs => outlierMs;

    /// <summary>The worst frames, longest first.</summary>
    public IReadOnlyList<FrameOutlier> Worst => worst;

    /// <summary>The frame time at quantile <paramref name="q"/> (0 to 1), in milliseconds.</summary>
    public double FrameQuantile(double q)
    {
        if (frames == 0)
        {
            return 0;
        }

        // The rank of the asked frame in sorted order, then the bin it falls in (its middle, never past the longest).
        long rank = Math.Clamp((long)Math.Round(q * (frames - 1)), 0, frames - 1);
        if (rank == frames - 1)
        {
            return longestMs;
        }

        long seen = 0;
        for (int i = 0; i < frameBins.Length; i++)
        {
            seen += frameBins[i];
            if (seen > rank)
            {
                return Math.Min((i + 0.5) * BinMs, longestMs);
            }
        }

        return longestMs;
    }

    /// <summary>Takes in the game's log: error lines, and the exceptions the engine caught and logged.</summary>
    public void OnLogged(LogEntry e)
    {
        if (e.Level == LogLevel.Info && (e.Message.StartsWith("Map \"", StringComparison.Ordinal) || e.Message.StartsWith("Scene '", StringComparison.Ordinal)) && e.Message.EndsWith(" loaded.", StringComparison.Ordinal))
        {
            // Scene and map loads come on the main thread, where the player counts its outcomes too.
            Outcome(e.Message.TrimEnd('.'));
        }

        if (e.Level != LogLevel.Error)
        {
            return;
        }

        if (e.Exception is not null)
        {
            exceptions.Enqueue(Stamp() + " logged: " + e.Message);
            return;
        }

        errors.Enqueue(new ErrorLine(Now, e.Message, ExpectedErrors.ReasonFor(e.Message)));
    }

    /// <summary>An exception nobody caught, or one the soak's own player met in the game's code.</summary>
    public void OnException(string where, Exception e) => exceptions.Enqueue(Stamp() + " " + where + ": " + e);

    /// <summary>Counts one frame of <paramref name="ms"/> milliseconds and keeps it if it is among the worst.</summary>
    public void OnFrame(double ms, string scene, string action)
    {
        frames++;
        longestMs = Math.Max(longestMs, ms);
        frameBins[Math.Clamp((int)(ms / BinMs), 0, frameBins.Length - 1)]++;
        if (ms <= outlierMs)
        {
            return;
        }

        OutlierCount++;
        worst.Add(new FrameOutlier(ms, Now, scene, action));
        worst.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        if (worst.Count > 12)
        {
            worst.RemoveAt(worst.Count - 1);
        }
    }

    /// <summary>What the actions led to in the game (a spawn, a fighter in hand, a rewarded ad watched to its end ...).</summary>
    public SortedDictionary<string, int> Outcomes { get; } = new(StringComparer.Ordinal);

    public void Count(string action) => Actions[action] = Actions.GetValueOrDefault(action) + 1;

    public void Outcome(string what) => Outcomes[what] = Outcomes.GetValueOrDefault(what) + 1;

    public void CountScene(string scene, double seconds) => Scenes[scene] = Scenes.GetValueOrDefault(scene) + seconds;

    private string Stamp() => Now.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
