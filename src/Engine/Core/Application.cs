namespace Engine.Core;

/// <summary>Application-wide settings and state.</summary>
public static class Application
{
    /// <summary>The frame-rate cap of the window (60 by default).</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>True while a runner drives the loop.</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>True when running without window and audio.</summary>
    public static bool isHeadless { get; set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the runner stops after the current frame.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>The user's data folder for the game.</summary>
    public static string persistentDataPath => Storage.DataPaths.UserData;

    /// <summary>The streaming-assets folder.</summary>
    public static string streamingAssetsPath => Storage.DataPaths.StreamingAssets;

    // Listeners belong to the run that added them.
    private static readonly RunLocal<PauseListeners> Pause = new(static () => new PauseListeners());

    /// <summary>Raised when the application is paused (true) or resumed (false); listeners are kept for the current run only.</summary>
    public static event Action<bool>? pauseChanged
    {
        add => Pause.Value.Changed += value;
        remove => Pause.Value.Changed -= value;
    }

    /// <summary>Asks the runner to stop after this frame.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Tells listeners that the app was paused or resumed.</summary>
    public static void NotifyPause(bool paused) => Pause.Value.Changed?.Invoke(paused);

    internal static void ResetForRun()
    {
        quitRequested = false;
        targetFrameRate = 60;
    }

    private sealed class PauseListeners
    {
        public Action<bool>? Changed;
    }
}

/// <summary>Screen settings: size in pixels and the sleep time-out.</summary>
public static class Screen
{
    /// <summary>Width in pixels of the window (1280 when headless).</summary>
    public static int width { get; set; } = 1280;

    /// <summary>Height in pixels of the window (720 when headless).</summary>
    public static int height { get; set; } = 720;

    /// <summary>Seconds of no input before the screen may sleep (kept for the game's settings; desktops ignore it).</summary>
    public static int sleepTimeout { get; set; }
}
