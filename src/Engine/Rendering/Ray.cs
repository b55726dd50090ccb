using System.Numerics;

namespace Engine.Rendering;

/// <summary>A half-line from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; the direction is normalised (a zero direction stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 1e-12f ? direction / len : Vector3.Zero;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 origin { get; }

    /// <summary>Its unit direction.</summary>
    public Vector3 direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + (direction * distance);

    /// <summary>
    /// Where the ray meets the plane z = <paramref name="planeZ"/> (the game's world plane is z = 0), or null
    /// when it runs parallel to the plane or points away from it.
    /// </summary>
    public Vector3? IntersectPlaneZ(float planeZ = 0f)
    {
        if (MathF.Abs(direction.Z) < 1e-7f)
        {
            return null;
        }

        float t = (planeZ - origin.Z) / direction.Z;
        return t < 0f ? null : GetPoint(t);
    }

    /// <summary>The distance along the ray at which it enters the box, or null when it misses it.</summary>
    public float? IntersectBox(Vector3 min, Vector3 max)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return null;
                }

                continue;
            }

            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        return tMin;
    }

    /// <inheritdoc/>
    public override string ToString() => "Origin: " + origin + ", Dir: " + direction;
}
