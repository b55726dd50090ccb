using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Finds out, before raylib is asked for a window, whether one can be opened. On Linux raylib's window
/// layer talks to an X server; when there is none it does not fail cleanly but crashes the process, so the
/// same connection is tried here first: the X library is loaded and the display opened and closed again.
/// Other systems always have a desktop and are not checked.
/// </summary>
public static class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    private delegate IntPtr OpenDisplay(IntPtr name);

    private delegate int CloseDisplay(IntPtr display);

    private static (IntPtr Connection, CloseDisplay Close)? held;

    /// <summary>What keeps a window from opening (a short phrase), or null when a display is reachable.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "there is no display (the DISPLAY environment variable is not set)";
        }

        if (!NativeLibrary.TryLoad(X11Library, out IntPtr lib))
        {
            return "no X11 library (" + X11Library + ") is installed";
        }

        // The library stays loaded: the window layer loads it again right after, and X clients expect it to stay.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close))
        {
            return "the X11 library (" + X11Library + ") cannot open displays";
        }

        IntPtr connection = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            return "the X display '" + display + "' (named by DISPLAY) cannot be reached";
        }

        // The test connection stays open until the window has its own: an X server whose last client leaves
        // resets itself, and a window asked for during that reset fails just as if there were no display.
        ReleaseHeld();
        held = (connection, Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close));
        return null;
    }

    /// <summary>Closes the connection the last check kept open (once the window is open, or was refused).</summary>
    public static void ReleaseHeld()
    {
        if (held is var (connection, close))
        {
            held = null;
            close(connection);
        }
    }
}
