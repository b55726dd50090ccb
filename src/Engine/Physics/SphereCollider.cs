using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A sphere collider of <see cref="RoundCollider.radius"/> (scaled by the largest axis of the object's scale)
/// around <see cref="RoundCollider.center"/> in the object's local space.
/// </summary>
public sealed class SphereCollider : RoundCollider
{
    internal override Bounds LocalBounds => new(center, new Vector3(2f * MathF.Abs(radius)));

    internal override Bounds WorldBounds(in Matrix4x4 localToWorld)
    {
        Vector3 c = Vector3.Transform(center, localToWorld);
        float s = MathF.Max(new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(), MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(), new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length()));
        return new Bounds(c, new Vector3(2f * MathF.Abs(radius) * s));
    }

    internal override void BuildPieces(in Matrix4x4 toBody, bool dynamicBody, List<ShapePiece> into)
    {
        into.Add(new ShapePiece
        {
            Kind = PieceKind.Sphere,
            Radius = BuildRadius(),
            Pose = CenterPose(toBody),
        });
    }
}
