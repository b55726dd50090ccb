using System.Numerics;
using Engine.Core;

namespace Game.Prototypes;

/// <summary>
/// One quad of a <see cref="Surface"/>, which an impact splits into smaller quads down to a smallest size: the
/// corners lie in the owner's local space, in order around the quad, and the sizes are measured in the world.
/// </summary>
public sealed class Face
{
    /// <summary>The four corners in the owner's local space, in order around the quad.</summary>
    public Vector3[] verts;

    /// <summary>Triangle indices; not used.</summary>
    public int[] tris = [];

    /// <summary>World edge length below which a quad is not split any further.</summary>
    public float worldSize;

    /// <summary>The children after a split (<see cref="f3"/> and <see cref="f4"/> only after a split both ways), or null.</summary>
    public Face? f1;

    /// <inheritdoc cref="f1"/>
    public Face? f2;

    /// <inheritdoc cref="f1"/>
    public Face? f3;

    /// <inheritdoc cref="f1"/>
    public Face? f4;

    /// <summary>World length of the edge from corner 0 to corner 1.</summary>
    public float dx;

    /// <summary>World length of the edge from corner 1 to corner 2.</summary>
    public float dy;

    /// <summary>The owner's transform.</summary>
    public Transform thisT;

    /// <summary>A quad with the corners <paramref name="verts"/> of the object <paramref name="trans"/>.</summary>
    public Face(Vector3[] verts, Transform trans)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Length != 4)
        {
            throw new ArgumentException("A face has four corners, not " + verts.Length + ".", nameof(verts));
        }

        this.verts = verts;
        thisT = trans;
        worldSize = 0.1f;
        dx = Vector3.Distance(ToWorld(verts[0]), ToWorld(verts[1]));
        dy = Vector3.Distance(ToWorld(verts[1]), ToWorld(verts[2]));
    }

    /// <summary>The local point <paramref name="v"/> in world space.</summary>
    public Vector3 ToWorld(Vector3 v) => thisT.TransformPoint(v);

    /// <summary>Whether both edges are already below <see cref="worldSize"/>.</summary>
    public bool IsSmallest() => dx < worldSize && dy < worldSize;

    /// <summary>Whether the sphere at <paramref name="s"/> with radius <paramref name="r"/> reaches the world box spanned by corners 0 and 2.</summary>
    public bool Intersects(Vector3 s, float r)
    {
        Vector3 a = ToWorld(verts[0]), b = ToWorld(verts[2]);
        Vector3 min = Vector3.Min(a, b), max = Vector3.Max(a, b);
        float left = r * r;
        left -= Outside(s.X, min.X, max.X);
        left -= Outside(s.Y, min.Y, max.Y);
        left -= Outside(s.Z, min.Z, max.Z);
        return left > 0f;
    }

    /// <summary>
    /// Splits the quad at its edge midpoints: into four when both edges are more than twice <see cref="worldSize"/>,
    /// into two across the long one when only one is, else not at all.
    /// </summary>
    public void Divide()
    {
        // A size of zero or less (or not a number) would split without end.
        if (!(worldSize > 0f))
        {
            return;
        }

        bool alongX = worldSize < dx / 2f;
        bool alongY = worldSize < dy / 2f;
        if (!alongX && !alongY)
        {
            return;
        }

        Vector3 v0 = verts[0], v1 = verts[1], v2 = verts[2], v3 = verts[3];
        Vector3 m01 = Mid(v0, v1), m12 = Mid(v1, v2), m23 = Mid(v2, v3), m30 = Mid(v3, v0), c = Mid(v0, v2);
        if (alongX && alongY)
        {
            f1 = Child(v0, m01, c, m30);
            f2 = Child(m01, v1, m12, c);
            f3 = Child(c, m12, v2, m23);
            f4 = Child(m30, c, m23, v3);
        }
        else if (alongX)
        {
            f1 = Child(v0, m01, m23, v3);
            f2 = Child(m01, v1, v2, m23);
            f3 = f4 = null;
        }
        else
        {
            f1 = Child(v0, v1, m12, m30);
            f2 = Child(m30, m12, v2, v3);
            f3 = f4 = null;
        }
    }

    /// <summary>
    /// Sorts this quad, split as far as needed, into the parts the sphere does not reach
    /// (<paramref name="nonIntersect"/>) and the smallest parts it reaches (<paramref name="intersect"/>).
    /// A reached quad that is too large to count as smallest but too small to split goes with the reached ones,
    /// so that every part of the surface ends in one of the lists.
    /// </summary>
    public void Query(Vector3 s, float r, List<Face> nonIntersect, List<Face> intersect)
    {
        if (!Intersects(s, r))
        {
            nonIntersect.Add(this);
            return;
        }

        if (IsSmallest())
        {
            intersect.Add(this);
            return;
        }

        Divide();
        if (f1 is null)
        {
            intersect.Add(this);
            return;
        }

        foreach (Face? child in (ReadOnlySpan<Face?>)[f1, f2, f3, f4])
        {
            child?.Query(s, r, nonIntersect, intersect);
        }
    }

    private static float Outside(float s, float min, float max) =>
        s < min ? (s - min) * (s - min) : s > max ? (s - max) * (s - max) : 0f;

    private static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) * 0.5f;

    private Face Child(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => new([a, b, c, d], thisT) { worldSize = worldSize };
}
