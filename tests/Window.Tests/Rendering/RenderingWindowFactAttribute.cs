namespace Window.Tests.Rendering;

/// <summary>A test that needs a display (run under xvfb-run); it is skipped when there is none.</summary>
public sealed class RenderingWindowFactAttribute : FactAttribute
{
    public RenderingWindowFactAttribute() => Skip = NoDisplayReason;

    /// <summary>Why a windowed test cannot run here, or null when a display is there.</summary>
    internal static string? NoDisplayReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "No display: run the windowed tests under xvfb-run."
            : null;
}

/// <summary>A table of cases that needs a display; skipped when there is none.</summary>
public sealed class RenderingWindowTheoryAttribute : TheoryAttribute
{
    public RenderingWindowTheoryAttribute() => Skip = RenderingWindowFactAttribute.NoDisplayReason;
}
