using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A sphere collider of <see cref="radius"/> around <see cref="center"/> in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private float radiusValue = 0.5f;

    /// <summary>The sphere centre in local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed(true);
        }
    }

    /// <summary>The radius in local units (scaled by the largest axis of the object's scale).</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            Changed(true);
        }
    }

    internal override Bounds LocalBounds => new(centerValue, new Vector3(2f * MathF.Abs(radiusValue)));

    internal override Bounds WorldBounds(in Matrix4x4 localToWorld)
    {
        Vector3 c = Vector3.Transform(centerValue, localToWorld);
        float s = MathF.Max(new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(), MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(), new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length()));
        return new Bounds(c, new Vector3(2f * MathF.Abs(radiusValue) * s));
    }

    internal override void BuildPieces(in Matrix4x4 toBody, bool dynamicBody, List<ShapePiece> into)
    {
        float r = radiusValue;
        if (!float.IsFinite(r) || r <= 0f)
        {
            WarnOnce("radius " + r.ToString(System.Globalization.CultureInfo.InvariantCulture) + " must be above zero; 0.0001 is used.");
            r = 1e-4f;
        }

        into.Add(new ShapePiece
        {
            Kind = PieceKind.Sphere,
            Radius = r,
            Pose = Matrix4x4.CreateTranslation(JitterConvert.IsFinite(centerValue) ? centerValue : Vector3.Zero) * toBody,
        });
    }
}
