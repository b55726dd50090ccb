using Engine.Core;

namespace Playing;

/// <summary>Waits of a scripted play, a frame at a time, measured in the game's own time.</summary>
internal static class GameWaits
{
    /// <summary>Frames until <paramref name="seconds"/> of game time have passed.</summary>
    public static IEnumerable<object?> Wait(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of unscaled game time
    /// (the caller checks the condition again to tell which ended the wait).
    /// </summary>
    public static IEnumerable<object?> Until(Func<bool> condition, float seconds)
    {
        float end = Time.unscaledTime + seconds;
        while (!condition() && Time.unscaledTime < end)
        {
            yield return null;
        }
    }
}
