using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Game.Content;
using Game.Frame;
using Game.UI;
using Services;

namespace Game;

/// <summary>Starts the game in a window, or headless for checks.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        (GameOptions? options, string? error) = GameOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }

        return Run(options);
    }

    /// <summary>Runs the game with the given options; returns the exit status.</summary>
    public static int Run(GameOptions options)
    {
        GameScenes.Register();
        if (TargetError(options) is string error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        int startScene = options.Scene is null ? (int)SceneName.Loading : SceneManager.BuildIndexOf(options.Scene);

        if (options.Map is int map)
        {
            // A map is only seen in the Sandbox, so asking for one opens it unless another scene is named.
            SandboxWorld.RequestedMap = map;
            if (options.Scene is null)
            {
                startScene = (int)SceneName.Sandbox;
            }
        }

        if (options.Seed is int seed)
        {
            GameRandom.InitState(seed);
        }

        Log.Info("Voxel Sandbox starting" + (options.Headless ? " headless" : string.Empty) + " in scene " + SceneManager.BuildIndexOf(options.Scene ?? "Loading") + ".");
        int status;
        using (StopSignals.Listen())
        {
            status = options.Headless ? RunHeadless(options, startScene) : RunWindowed(options, startScene);
        }

        ServiceHub.Stop();
        Preferences.Save();
        Log.Info("Voxel Sandbox stopped.");
        Log.Close();
        return status;
    }

    /// <summary>
    /// The line that refuses a scene or a map the game does not have, naming those it has, or null when both are
    /// there (the scenes must be registered first).
    /// </summary>
    public static string? TargetError(GameOptions options)
    {
        if (options.Scene is not null && SceneManager.BuildIndexOf(options.Scene) < 0)
        {
            return "There is no scene named '" + options.Scene + "'. Scenes: " + string.Join(", ", SceneManager.SceneNames) + ".";
        }

        MapData[] maps = Maps.Config.datas;
        if (options.Map is int map && map >= maps.Length)
        {
            return "There is no map " + map + ". Maps: " + string.Join(", ", maps.Select((m, i) => i + " " + m.name)) + ".";
        }

        return null;
    }

    private static int RunWindowed(GameOptions options, int startScene)
    {
        // A run of a set number of frames plays each as one frame's worth of game time, as a headless run does: its
        // picture and its log show the same moment of the game however fast the machine draws.
        var runner = new WindowRunner(new WindowOptions
        {
            Frames = options.Frames,
            FixedFrameTime = options.Frames > 0 ? 1f / Math.Max(Application.targetFrameRate, 1) : 0f,
            ScreenshotPath = options.Screenshot,
            NoDisplayAdvice = "Run with --headless to play without a window.",
        });
        return runner.Run(() =>
        {
            ServicesModule.Install();
            SceneManager.LoadScene(startScene);
        });
    }

    private static int RunHeadless(GameOptions options, int startScene)
    {
        var runner = new HeadlessRunner();
        ServicesModule.Install();
        SceneManager.LoadScene(startScene);
        int frames = options.Frames > 0 ? options.Frames : int.MaxValue;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames && !Application.quitRequested; i++)
        {
            runner.Step();
            if (options.Frames == 0)
            {
                // Without a frame count a headless run keeps real time, at the frame-rate cap.
                double due = (i + 1) / (double)Math.Max(Application.targetFrameRate, 1);
                double wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }
        }

        runner.Quit();
        return 0;
    }

    /// <summary>
    /// Ctrl+C (SIGINT) and SIGTERM end the game as its own quit does: the frame finishes, the run shuts down,
    /// the preferences are saved and the log is closed. A second signal, while that is under way, ends the
    /// process at once, so a run stuck in its shutdown can still be stopped.
    /// </summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly PosixSignalRegistration[] registrations;
        private int received;

        private StopSignals() => registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];

        public static StopSignals Listen() => new();

        public void Dispose()
        {
            foreach (PosixSignalRegistration r in registrations)
            {
                r.Dispose();
            }
        }

        private void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref received) > 1)
            {
                return;
            }

            context.Cancel = true;
            Log.Info((context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM") + " received: the game stops after this frame.");

            // The loop reads the quit request on the main thread; the handler runs on a thread of its own.
            MainThread.Post(Application.Quit);
        }
    }
}
