using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with round caps around <see cref="RoundCollider.center"/>, of total <see cref="height"/>
/// (caps included) along the local axis chosen by <see cref="direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : RoundCollider
{
    [SerializeField]
    private float heightValue = 2f;

    [SerializeField]
    private int directionValue = 1;

    /// <summary>The total height including both caps (never less than twice the radius in effect).</summary>
    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            Changed(true);
        }
    }

    /// <summary>The axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            directionValue = value;
            Changed(true);
        }
    }

    internal override Bounds LocalBounds
    {
        get
        {
            float r = MathF.Abs(radius);
            float h = MathF.Max(MathF.Abs(heightValue), 2f * r);
            Vector3 size = AxisIndex switch
            {
                0 => new Vector3(h, 2f * r, 2f * r),
                2 => new Vector3(2f * r, 2f * r, h),
                _ => new Vector3(2f * r, h, 2f * r),
            };
            return new Bounds(center, size);
        }
    }

    private int AxisIndex => directionValue is >= 0 and <= 2 ? directionValue : 1;

    internal override void BuildPieces(in Matrix4x4 toBody, bool dynamicBody, List<ShapePiece> into)
    {
        if (directionValue is < 0 or > 2)
        {
            WarnOnce("direction " + directionValue + " is not 0, 1 or 2; the y axis is used.");
        }

        float r = BuildRadius();
        float h = float.IsFinite(heightValue) ? MathF.Max(heightValue, 2f * r) : 2f * r;

        // The simulation's capsule runs along y; turn it onto the chosen axis.
        Matrix4x4 axis = AxisIndex switch
        {
            0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        into.Add(new ShapePiece
        {
            Kind = PieceKind.Capsule,
            Radius = r,
            Height = h,
            Pose = axis * CenterPose(toBody),
        });
    }
}
