using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One cross-section of a ribbon: its two edge points at a line point and the colour there.</summary>
internal readonly record struct RibbonEdge(Vector3 Left, Vector3 Right, Color Color);

/// <summary>
/// Turns a polyline into a camera-facing ribbon: at each point the ribbon spreads across both the line's
/// direction and the direction to the eye, so it shows its full width from wherever it is seen. The width
/// and colour follow the distance along the line (0 at the first point, 1 at the last).
/// </summary>
internal static class RibbonBuilder
{
    /// <summary>Builds the cross-sections of a line renderer as seen from <paramref name="eye"/>.</summary>
    public static void Build(LineRenderer line, Vector3 eye, bool orthographic, Vector3 viewForward, List<RibbonEdge> into, List<Vector3> scratch)
    {
        scratch.Clear();
        ReadOnlySpan<Vector3> pts = line.Points;
        for (int i = 0; i < pts.Length; i++)
        {
            scratch.Add(line.WorldPoint(i));
        }

        if (line.loop && scratch.Count > 2)
        {
            scratch.Add(scratch[0]);
        }

        Color tint = line.sharedMaterial?.color ?? Color.white;
        Build(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch), line.startWidth * line.widthMultiplier, line.endWidth * line.widthMultiplier, line.colorGradient, tint, eye, orthographic, viewForward, into);
    }

    /// <summary>Builds the cross-sections of a polyline of world points.</summary>
    public static void Build(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Gradient gradient, Color tint, Vector3 eye, bool orthographic, Vector3 viewForward, List<RibbonEdge> into)
    {
        into.Clear();
        int n = points.Length;
        if (n < 2)
        {
            return;
        }

        float total = 0f;
        for (int i = 1; i < n; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }

        float along = 0f;
        Vector3 lastTangent = Vector3.UnitX;
        Vector3 lastSide = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                along += Vector3.Distance(points[i - 1], points[i]);
            }

            float u = total > 1e-6f ? along / total : i / (float)(n - 1);
            Vector3 tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            if (tangent.LengthSquared() < 1e-12f)
            {
                tangent = lastTangent;
            }

            lastTangent = tangent;
            Vector3 view = orthographic ? viewForward : points[i] - eye;
            Vector3 side = Vector3.Cross(tangent, view);
            if (side.LengthSquared() < 1e-12f)
            {
                // Seen exactly end-on: keep the previous orientation.
                side = lastSide;
            }
            else
            {
                side = Vector3.Normalize(side);
                lastSide = side;
            }

            float half = 0.5f * MathEx.Lerp(startWidth, endWidth, u);
            Color c = gradient.Evaluate(u) * tint;
            into.Add(new RibbonEdge(points[i] + (side * half), points[i] - (side * half), c));
        }
    }
}
