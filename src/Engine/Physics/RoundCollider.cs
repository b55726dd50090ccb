using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>What sphere and capsule colliders share: a centre in the object's local space and a radius.</summary>
public abstract class RoundCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private float radiusValue = 0.5f;

    /// <summary>The centre in local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed(true);
        }
    }

    /// <summary>The radius in local units.</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            Changed(true);
        }
    }

    /// <summary>The radius to build with: a radius that is not above zero is warned about once and made tiny.</summary>
    private protected float BuildRadius()
    {
        float r = radiusValue;
        if (!float.IsFinite(r) || r <= 0f)
        {
            WarnOnce("radius " + r.ToString(System.Globalization.CultureInfo.InvariantCulture) + " must be above zero; 0.0001 is used.");
            r = 1e-4f;
        }

        return r;
    }

    /// <summary>The shape's pose in the body: moved to the centre (the origin when the centre is not finite).</summary>
    private protected Matrix4x4 CenterPose(in Matrix4x4 toBody) =>
        Matrix4x4.CreateTranslation(JitterConvert.IsFinite(centerValue) ? centerValue : Vector3.Zero) * toBody;
}
