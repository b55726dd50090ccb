namespace Engine.Core;

/// <summary>
/// The engine's clocks: scaled game time, unscaled time and the fixed-step accumulator. The loop feeds it the
/// real time of each frame (a real clock in the window, an injected one in headless runs).
/// </summary>
internal sealed class GameClock
{
    private double accumulator;
    private float timeScaleValue = 1f;

    public double Time;
    public double UnscaledTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double FixedTime;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;
    public double LevelLoadTime;

    public float TimeScale
    {
        get => timeScaleValue;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Log.Warning("Time scale must be a number of 0 or more; " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is ignored.");
                return;
            }

            timeScaleValue = value;
        }
    }

    /// <summary>Starts a frame that took <paramref name="realDelta"/> seconds; returns how many fixed steps it runs.</summary>
    public int BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        DeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * timeScaleValue;
        Time += DeltaTime;
        accumulator += DeltaTime;
        int steps = 0;
        float step = MathF.Max(FixedDeltaTime, 1e-4f);

        // A small tolerance keeps an exact multiple of the step (0.02 + 0.02 in floats) from losing a step.
        while (accumulator + 1e-7 >= step)
        {
            accumulator -= step;
            steps++;
        }

        if (accumulator < 0)
        {
            accumulator = 0;
        }

        return steps;
    }

    /// <summary>Called before each fixed step: the fixed clock advances by one step.</summary>
    public void BeginFixedStep()
    {
        FixedTime += FixedDeltaTime;
        InFixedStep = true;
    }

    public void EndFixedStep() => InFixedStep = false;

    public void EndFrame() => FrameCount++;
}

/// <summary>The game's view of time: scaled and unscaled clocks, the fixed step and the time scale.</summary>
public static class Time
{
    // Read on every frame call of every behaviour, so the current clock is kept in a field of its own.
    private static GameClock clock = new();

    private static GameClock Clock => clock;

    internal static void Bind(GameClock current) => clock = current;

    /// <summary>Scaled seconds since start (inside a fixed step: the fixed clock).</summary>
    public static float time => (float)(Clock.InFixedStep ? Clock.FixedTime : Clock.Time);

    /// <summary>Scaled seconds since start as a double.</summary>
    public static double timeAsDouble => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;

    /// <summary>Scaled length of this frame (inside a fixed step: the fixed step).</summary>
    public static float deltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Unscaled length of this frame.</summary>
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Unscaled seconds since start (same clock as <see cref="unscaledTime"/>).</summary>
    public static float realtimeSinceStartup => (float)Clock.UnscaledTime;

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float timeSinceLevelLoad => (float)(Clock.Time - Clock.LevelLoadTime);

    /// <summary>The fixed clock.</summary>
    public static float fixedTime => (float)Clock.FixedTime;

    /// <summary>Length of one fixed physics step in scaled seconds (0.02 by default).</summary>
    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = MathF.Max(value, 1e-4f);
    }

    /// <summary>The longest scaled frame; longer frames are cut so that physics does not spiral.</summary>
    public static float maximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = MathF.Max(value, 1e-3f);
    }

    /// <summary>How fast game time runs: 1 normal, 0 holds everything scaled.</summary>
    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Frames completed since start.</summary>
    public static int frameCount => Clock.FrameCount;

    /// <summary>True inside a fixed step.</summary>
    public static bool inFixedTimeStep => Clock.InFixedStep;
}
