using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Items;

/// <summary>
/// The jagged line that both lightning items draw: evenly spaced points from a start to an end, the inner ones
/// pushed off the straight line by a random amount along two directions across it, the ends left where they are.
/// </summary>
public static class JaggedLine
{
    /// <summary>Shorter than this, a line or a cross product has no direction.</summary>
    public const float MinLength = 0.00001f;

    /// <summary>The share of redraws in which a line is hidden, for the flicker.</summary>
    public const float HiddenShare = 0.1f;

    /// <summary>
    /// The two directions across a line along <paramref name="along"/>: the first is across it and world up, the
    /// second across it and the first. On the play plane the first points along z and the second lies in the plane;
    /// a vertical line (or one without length) gets none.
    /// </summary>
    public static (Vector3 First, Vector3 Second) Across(Vector3 along)
    {
        float length = along.Length();
        Vector3 u = length > MinLength ? along / length : Vector3.Zero;
        Vector3 first = Unit(Vector3.Cross(u, Vector3.UnitY));
        Vector3 second = Unit(Vector3.Cross(u, first));
        return (first, second);
    }

    /// <summary>
    /// Fills <paramref name="points"/> with a jagged line from <paramref name="start"/> to <paramref name="end"/>:
    /// each inner point draws two offsets from <paramref name="range"/> (called with −<paramref name="jitter"/> and
    /// <paramref name="jitter"/>), first along the first direction across the line, then along the second.
    /// </summary>
    public static void Fill(Span<Vector3> points, Vector3 start, Vector3 end, float jitter, Func<float, float, float> range)
    {
        int n = points.Length;
        Vector3 d = end - start;
        (Vector3 first, Vector3 second) = Across(d);
        for (int i = 0; i < n; i++)
        {
            // A single point has no length to spread along: it stays at the start.
            float t = n > 1 ? Math.Clamp(i / (float)(n - 1), 0f, 1f) : 0f;
            Vector3 point = start + (d * t);
            if (i > 0 && i < n - 1)
            {
                float r1 = range(-jitter, jitter);
                float r2 = range(-jitter, jitter);
                point += (first * r1) + (second * r2);
            }

            points[i] = point;
        }
    }

    /// <summary>
    /// Redraws <paramref name="line"/> with <paramref name="count"/> points from <paramref name="start"/> to
    /// <paramref name="end"/>, jittered by the game's random numbers, and shows it only in nine redraws of ten.
    /// <paramref name="scratch"/> is the caller's buffer, grown when it is too small.
    /// </summary>
    public static void Draw(LineRenderer line, Vector3 start, Vector3 end, int count, float jitter, ref Vector3[] scratch)
    {
        int n = Math.Max(count, 0);
        if (scratch.Length < n)
        {
            scratch = new Vector3[n];
        }

        Span<Vector3> points = scratch.AsSpan(0, n);
        Fill(points, start, end, jitter, GameRandom.Range);
        line.positionCount = n;
        for (int i = 0; i < n; i++)
        {
            line.SetPosition(i, points[i]);
        }

        line.enabled = GameRandom.Value > HiddenShare;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > MinLength ? v / length : Vector3.Zero;
    }
}
