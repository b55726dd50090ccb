namespace Window.Tests.Rendering;

/// <summary>A test that needs a display (run under xvfb-run); it is skipped when there is none.</summary>
public sealed class RenderingWindowFactAttribute : FactAttribute
{
    public RenderingWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Skip = "No display: run the windowed tests under xvfb-run.";
        }
    }
}
