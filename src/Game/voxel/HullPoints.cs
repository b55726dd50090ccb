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
    // The most distinct points whose working sets a thread keeps for the next call.
    private const int KeptScratchPoints = 1 << 14;

    /// <summary>The distinct vertices that are the lowest or highest on each of their three axis-parallel lines.</summary>
    public static Vector3[] Candidates(ReadOnlySpan<Vector3> vertices)
    {
        // Every rebuild of a model with a convex collider comes here (on a mesh worker), so the sets are kept per
        // thread and only the result is new.
        Scratch scratch = scratchOfThread ??= new Scratch();
        HashSet<Vector3> unique = scratch.Unique;
        Dictionary<(float, float), (float Lo, float Hi)> alongX = scratch.AlongX;
        Dictionary<(float, float), (float Lo, float Hi)> alongY = scratch.AlongY;
        Dictionary<(float, float), (float Lo, float Hi)> alongZ = scratch.AlongZ;
        List<Vector3> kept = scratch.Kept;
        try
        {
            foreach (Vector3 v in vertices)
            {
                unique.Add(v);
            }

            foreach (Vector3 p in unique)
            {
                Widen(alongX, (p.Y, p.Z), p.X);
                Widen(alongY, (p.X, p.Z), p.Y);
                Widen(alongZ, (p.X, p.Y), p.Z);
            }

            foreach (Vector3 p in unique)
            {
                if (IsEnd(alongX[(p.Y, p.Z)], p.X) && IsEnd(alongY[(p.X, p.Z)], p.Y) && IsEnd(alongZ[(p.X, p.Y)], p.Z))
                {
                    kept.Add(p);
                }
            }

            return [.. kept];
        }
        finally
        {
            // Sets grown by a very large mesh are let go rather than kept for good.
            if (unique.Count > KeptScratchPoints)
            {
                scratchOfThread = null;
            }
            else
            {
                scratch.Clear();
            }
        }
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

    [ThreadStatic]
    private static Scratch? scratchOfThread;

    // The working sets of one thread, emptied after each use but keeping their room.
    private sealed class Scratch
    {
        public readonly HashSet<Vector3> Unique = new();
        public readonly Dictionary<(float, float), (float Lo, float Hi)> AlongX = new();
        public readonly Dictionary<(float, float), (float Lo, float Hi)> AlongY = new();
        public readonly Dictionary<(float, float), (float Lo, float Hi)> AlongZ = new();
        public readonly List<Vector3> Kept = new();

        public void Clear()
        {
            Unique.Clear();
            AlongX.Clear();
            AlongY.Clear();
            AlongZ.Clear();
            Kept.Clear();
        }
    }
}
