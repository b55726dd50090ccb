using Engine.Core;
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
}

/// <summary>
/// Drives the loop in a native window through raylib: real frame times, the frame-rate cap of
/// <see cref="Application.targetFrameRate"/>, and the <see cref="RaylibRenderer"/> drawing each frame.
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

    /// <summary>Opens the window, runs <paramref name="setup"/> (for example, loading the first scene), then loops.</summary>
    public int Run(Action setup)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display?).");
            return 1;
        }

        int fps = Application.targetFrameRate;
        Raylib.SetTargetFPS(fps);
        Runtime.AddModule(Renderer);
        Application.isPlaying = true;
        setup();
        int frame = 0;
        float delta = 1f / Math.Max(fps, 1);
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            if (Application.targetFrameRate != fps)
            {
                fps = Application.targetFrameRate;
                Raylib.SetTargetFPS(fps);
            }

            frame++;
            if (options.Frames > 0 && frame == options.Frames && options.ScreenshotPath is not null)
            {
                Renderer.ScreenshotPath = Path.GetFullPath(options.ScreenshotPath);
            }

            Runtime.Loop.RunFrame(delta);
            delta = Raylib.GetFrameTime();
            if (options.Frames > 0 && frame >= options.Frames)
            {
                break;
            }
        }

        Runtime.Quit();
        Application.isPlaying = false;
        Raylib.CloseWindow();
        return 0;
    }
}
