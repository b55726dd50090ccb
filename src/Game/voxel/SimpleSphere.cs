using System.Numerics;

namespace Shardwright;

/// <summary>A ball by centre and radius; its boundary counts as inside.</summary>
public sealed class SimpleSphere
{
    /// <summary>A ball around <paramref name="center"/>.</summary>
    public SimpleSphere(Vector3 center, float _radius)
    {
        centerPoint = center;
        radius = _radius;
    }

    /// <summary>The centre.</summary>
    public Vector3 centerPoint;

    /// <summary>The radius.</summary>
    public float radius;

    /// <summary>True when <paramref name="point"/> lies inside or on the ball.</summary>
    public bool IsInsideSphere(Vector3 point) => Vector3.DistanceSquared(centerPoint, point) <= radius * radius;
}
