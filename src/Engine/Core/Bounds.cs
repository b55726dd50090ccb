using System.Numerics;

namespace Engine.Core;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds
{
    /// <summary>Makes a box from its centre and size.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    /// <summary>The centre.</summary>
    public Vector3 center;

    /// <summary>The full size on each axis.</summary>
    public Vector3 size;

    /// <summary>Half the size.</summary>
    public readonly Vector3 extents => size * 0.5f;

    /// <summary>The minimum corner.</summary>
    public readonly Vector3 min => center - extents;

    /// <summary>The maximum corner.</summary>
    public readonly Vector3 max => center + extents;

    /// <summary>A box from its corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Grows the box to include a point.</summary>
    public void Encapsulate(Vector3 point)
    {
        Vector3 lo = Vector3.Min(min, point), hi = Vector3.Max(max, point);
        center = (lo + hi) * 0.5f;
        size = hi - lo;
    }

    /// <summary>Grows the box to include another box.</summary>
    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    /// <summary>True when the point lies inside or on the box.</summary>
    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <inheritdoc/>
    public override readonly string ToString() => "Center: " + center + ", Extents: " + extents;
}
