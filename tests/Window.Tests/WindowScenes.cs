using Engine.Core;
using Engine.Input;
using Raylib_cs;
using Shardwright;

namespace Window.Tests;

/// <summary>What the scripted scene runs in the shared window do before and after they play.</summary>
internal static class WindowScenes
{
    /// <summary>Sets the window to 1280 × 720 and waits, a frame at a time, until the engine sees that size.</summary>
    public static IEnumerable<object?> FitWindow()
    {
        Raylib.SetWindowSize(1280, 720);
        for (int i = 0; i < 120 && (Raylib.GetScreenWidth() != 1280 || Screen.width != 1280); i++)
        {
            yield return null;
        }
    }

    /// <summary>Frames until <paramref name="seconds"/> of game time have passed.</summary>
    public static IEnumerable<object?> Wait(float seconds) => Playing.GameWaits.Wait(seconds);

    /// <summary>
    /// Frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of unscaled game time
    /// (the caller checks the condition again to tell which ended the wait).
    /// </summary>
    public static IEnumerable<object?> Until(Func<bool> condition, float seconds) => Playing.GameWaits.Until(condition, seconds);

    /// <summary>
    /// Destroys the active scene's roots and a sound manager the run made (<paramref name="hadSounds"/> false), and
    /// gives the input back to <paramref name="previous"/>, so the next test in the window starts clean.
    /// </summary>
    public static void CleanUp(IInputSource? previous, bool hadSounds)
    {
        foreach (SceneObject root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            EngineObject.Destroy(root);
        }

        if (!hadSounds && SoundManager.instance is { } sounds)
        {
            EngineObject.Destroy(sounds.sceneObject);
        }

        InputModule.Current.Source = previous;
    }
}
