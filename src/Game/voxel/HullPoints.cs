using System.Numerics;

namespace Shardwright;

/// <summary>
/// Thins a mesh's vertices to the ones that can be corners of its convex hull. A point that lies strictly between
/// two others on a line parallel to an axis lies on the segment between them, so it is no corner; what is left
/// (the ends of every axis-parallel line through the vertices, on all three axes) has the same hull as the whole
/// set. A voxel box keeps its eight corners however many faces it has.
/// </summary>
public static class HullPoints
{
    /// <summary>The distinct vertices that are the lowest or highest on each of their three axis-parallel lines.</summary>
    public static Vector3[] Candidates(ReadOnlySpan<Vector3> vertices)
    {
        var unique = new HashSet<Vector3>(vertices.Length / 2);
        foreach (Vector3 v in vertices)
        {
            unique.Add(v);
        }

        var alongX = new Dictionary<(float, float), (float Lo, float Hi)>();
        var alongY = new Dictionary<(float, float), (float Lo, float Hi)>();
        var alongZ = new Dictionary<(float, float), (float Lo, float Hi)>();
        foreach (Vector3 p in unique)
        {
            Widen(alongX, (p.Y, p.Z), p.X);
            Widen(alongY, (p.X, p.Z), p.Y);
            Widen(alongZ, (p.X, p.Y), p.Z);
        }

        var kept = new List<Vector3>();
        foreach (Vector3 p in unique)
        {
            if (IsEnd(alongX[(p.Y, p.Z)], p.X) && IsEnd(alongY[(p.X, p.Z)], p.Y) && IsEnd(alongZ[(p.X, p.Y)], p.Z))
            {
                kept.Add(p);
            }
        }

        return [.. kept];
    }

    private static void Widen(Dictionary<(float, float), (float Lo, float Hi)> lines, (float, float) key, float value)
    {
        if (lines.TryGetValue(key, out (float Lo, float Hi) range))
        {
            lines[key] = (MathF.Min(range.Lo, value), MathF.Max(range.Hi, value));
        }
        else
        {
            lines[key] = (value, value);
        }
    }

    private static bool IsEnd((float Lo, float Hi) range, float value) => value == range.Lo || value == range.Hi;
}
