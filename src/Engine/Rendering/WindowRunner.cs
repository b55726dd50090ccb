using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Options of a windowed run.</summary>
public sealed record WindowOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Voxel Sandbox";

    /// <summary>Initial width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>Write the last frame to this PNG file (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Keep the window hidden (benchmarks, checks); it still draws and takes screenshots.</summary>
    public bool Hidden { get; init; }

    /// <summary>Ask for 4x multisampling (smooth edges; off gives exact pixel colours for checks).</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Frame time fed to the loop instead of the real one (0: real time); makes windowed runs repeatable.</summary>
    public float FixedFrameTime { get; init; }

    /// <summary>A sentence added to the error line when there is no display (what the user can do instead).</summary>
    public string? NoDisplayAdvice { get; init; }
}

/// <summary>
/// Drives the loop in a native window through raylib: real frame times, the frame-rate cap of
/// <see cref="Application.targetFrameRate"/>, the <see cref="RaylibRenderer"/> drawing each frame, the mouse
/// and keys read by the <see cref="InputModule"/> and sound through the <see cref="AudioSystem"/>.
/// </summary>
public sealed class WindowRunner
{
    private readonly WindowOptions options;

    /// <summary>Makes a fresh runtime for a windowed run.</summary>
    public WindowRunner(WindowOptions options)
    {
        this.options = options;
        Runtime = EngineRuntime.Reset();
        Application.ResetForRun();
        Application.isHeadless = false;
    }

    /// <summary>The runtime this runner drives.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The renderer of the window (available inside <c>setup</c>).</summary>
    public RaylibRenderer Renderer { get; } = new();

    /// <summary>Raised after each frame with its number (from 1); checks and tools look at the frame here.</summary>
    public event Action<int>? FrameDone;

    /// <summary>Opens the window, runs <paramref name="setup"/> (for example, loading the first scene), then loops.</summary>
    /// <remarks>
    /// Returns 0 after a normal end and 1 when the window could not open or the asked-for screenshot was not
    /// saved. Without a display nothing of raylib is touched: its window layer would crash the process.
    /// </remarks>
    public int Run(Action setup)
    {
        string? noDisplay = DisplayProbe.WhyNoDisplay();
        if (noDisplay is not null)
        {
            Log.Error("No window can be opened: " + noDisplay + "." + (options.NoDisplayAdvice is null ? string.Empty : " " + options.NoDisplayAdvice));
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        DisplayProbe.ReleaseHeld();
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display?).");
            return 1;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        int fps = Application.targetFrameRate;
        Raylib.SetTargetFPS(fps);

        // Input first, so that fingers are read before anything else of the frame; the frame's drawing last.
        ModuleCache.Get(static () => new InputModule()).Source = new RaylibInputSource();
        ModuleCache.Get(static () => new RenderWorld());
        ModuleCache.Get(static () => new AudioSystem());
        Runtime.AddModule(Renderer);
        Application.isPlaying = true;
        string? shot = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        bool shotSaved = false;
        Renderer.ScreenshotTaken += saved => shotSaved |= saved == shot;
        int status = 0;
        try
        {
            setup();

            // A scene asked for while setting up is in place before the first frame, so that frame draws it.
            SceneManager.ProcessLoads();
            int framesRun = Loop(ref fps);
            if (shot is not null && !shotSaved)
            {
                // The renderer said why when it tried; a run that ended early never got to the frame.
                if (framesRun < options.Frames || options.Frames == 0)
                {
                    Log.Error("No screenshot was saved to " + shot + ": the run ended after " + framesRun + " frame(s), before frame " + options.Frames + ".");
                }

                status = 1;
            }
        }
        finally
        {
            Runtime.Quit();
            Application.isPlaying = false;
            AudioDevice.Close();
            Raylib.CloseWindow();
        }

        return status;
    }

    private int Loop(ref int fps)
    {
        int frame = 0;
        float delta = options.FixedFrameTime > 0f ? options.FixedFrameTime : 1f / Math.Max(fps, 1);
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            if (Application.targetFrameRate != fps)
            {
                fps = Application.targetFrameRate;
                Raylib.SetTargetFPS(fps);
            }

            frame++;
            if (frame == options.Frames && options.ScreenshotPath is not null)
            {
                Renderer.ScreenshotPath = Path.GetFullPath(options.ScreenshotPath);
            }

            Runtime.Loop.RunFrame(delta);
            if (Input.Keyboard.WasPressed(Input.Key.F3))
            {
                Physics.Physics.debugDraw = !Physics.Physics.debugDraw;
            }

            FrameDone?.Invoke(frame);
            delta = options.FixedFrameTime > 0f ? options.FixedFrameTime : Raylib.GetFrameTime();
            if (options.Frames > 0 && frame >= options.Frames)
            {
                break;
            }
        }

        return frame;
    }
}
