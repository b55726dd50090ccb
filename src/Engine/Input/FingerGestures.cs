using System.Numerics;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>Gesture numbers of a set of fingers: their centre, its motion on screen and in the world, pinch and twist.</summary>
public static class FingerGestures
{
    /// <summary>The mean screen position (zero without fingers).</summary>
    public static Vector2 GetScreenCenter(IReadOnlyList<Finger> fingers) => Mean(fingers, static f => f.ScreenPosition);

    /// <summary>The mean screen position of the previous frame.</summary>
    public static Vector2 GetLastScreenCenter(IReadOnlyList<Finger> fingers) => Mean(fingers, static f => f.LastScreenPosition);

    /// <summary>The mean screen motion since the previous frame (zero without fingers).</summary>
    public static Vector2 GetScreenDelta(IReadOnlyList<Finger> fingers) => Mean(fingers, static f => f.ScreenDelta);

    /// <summary>
    /// The mean motion in the world since the previous frame of the points under the fingers at
    /// <paramref name="distance"/> in front of the camera (the main camera when null).
    /// </summary>
    public static Vector3 GetWorldDelta(IReadOnlyList<Finger> fingers, float distance, Camera? camera = null)
    {
        if (fingers.Count == 0)
        {
            return Vector3.Zero;
        }

        Vector3 sum = Vector3.Zero;
        foreach (Finger f in fingers)
        {
            sum += f.GetWorldDelta(distance, camera);
        }

        return sum / fingers.Count;
    }

    /// <summary>
    /// How much the fingers spread since the previous frame: above 1 when they move apart (zoom in), below 1
    /// when they close. With fewer than two fingers it is 1, except that the wheel counts as a pinch:
    /// each notch away from the user multiplies it by 1 + <paramref name="wheelSensitivity"/>.
    /// </summary>
    public static float GetPinchScale(IReadOnlyList<Finger> fingers, float wheelSensitivity = 0f, float wheelNotches = 0f)
    {
        float scale = 1f;
        if (fingers.Count >= 2)
        {
            Vector2 c = GetScreenCenter(fingers), lc = GetLastScreenCenter(fingers);
            float now = 0f, before = 0f;
            foreach (Finger f in fingers)
            {
                now += Vector2.Distance(f.ScreenPosition, c);
                before += Vector2.Distance(f.LastScreenPosition, lc);
            }

            if (now > 1e-3f && before > 1e-3f)
            {
                scale = now / before;
            }
        }

        if (wheelSensitivity != 0f && wheelNotches != 0f)
        {
            scale *= MathF.Pow(1f + MathF.Abs(wheelSensitivity), wheelNotches);
        }

        return scale;
    }

    /// <summary>The inverse of <see cref="GetPinchScale"/>: below 1 when the fingers spread.</summary>
    public static float GetPinchRatio(IReadOnlyList<Finger> fingers, float wheelSensitivity = 0f, float wheelNotches = 0f)
    {
        float s = GetPinchScale(fingers, wheelSensitivity, wheelNotches);
        return s > 1e-6f ? 1f / s : 1f;
    }

    /// <summary>The mean turn, in degrees (counter-clockwise positive), of the fingers about their centre since the previous frame.</summary>
    public static float GetTwistDegrees(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count < 2)
        {
            return 0f;
        }

        Vector2 c = GetScreenCenter(fingers), lc = GetLastScreenCenter(fingers);
        float sum = 0f;
        foreach (Finger f in fingers)
        {
            Vector2 a = f.LastScreenPosition - lc, b = f.ScreenPosition - c;
            if (a.LengthSquared() > 1e-6f && b.LengthSquared() > 1e-6f)
            {
                sum += MathF.Atan2((a.X * b.Y) - (a.Y * b.X), Vector2.Dot(a, b));
            }
        }

        return sum / fingers.Count * (180f / MathF.PI);
    }

    private static Vector2 Mean(IReadOnlyList<Finger> fingers, Func<Finger, Vector2> of)
    {
        if (fingers.Count == 0)
        {
            return Vector2.Zero;
        }

        Vector2 sum = Vector2.Zero;
        foreach (Finger f in fingers)
        {
            sum += of(f);
        }

        return sum / fingers.Count;
    }
}
