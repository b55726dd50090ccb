using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// What a joint needs to make its constraints: the two bodies, the world anchors and the joint frame.
/// Linear constraints are made with the owner as first body, so their axes turn with the owner (the joint frame
/// belongs to the owner); angular constraints are made with the connected body first, so that servos drive the
/// owner relative to it.
/// </summary>
internal sealed class JointBuild
{
    public required World World { get; init; }

    /// <summary>The body of the joint's own object.</summary>
    public required RigidBody Owner { get; init; }

    /// <summary>The connected body, or the world's null body.</summary>
    public required RigidBody Connected { get; init; }

    /// <summary>The anchor on the owner, in world space.</summary>
    public Vector3 AnchorOwner { get; init; }

    /// <summary>The anchor on the connected side, in world space.</summary>
    public Vector3 AnchorConnected { get; init; }

    /// <summary>The joint frame (x, y, z) in the owner's local axes.</summary>
    public Quaternion FrameLocal { get; init; }

    /// <summary>The owner's rotation relative to the connected side when the joint started.</summary>
    public Quaternion StartRelative { get; init; }

    /// <summary>The connected side's rotation now.</summary>
    public Quaternion ConnectedRotation { get; init; }

    /// <summary>The fixed step the drives are tuned for.</summary>
    public float Dt { get; init; }

    public List<Constraint> Linear { get; } = new();

    public List<Constraint> Angular { get; } = new();

    /// <summary>Joint axis <paramref name="i"/> (0 = x, 1 = y, 2 = z) in world space for the owner rotation <paramref name="ownerRotation"/>.</summary>
    public Vector3 Axis(int i, Quaternion ownerRotation)
    {
        Vector3 local = i switch
        {
            0 => Vector3.UnitX,
            1 => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
        return Vector3.Normalize(Vector3.Transform(Vector3.Transform(local, FrameLocal), ownerRotation));
    }

    /// <summary>The owner's rotation in the joint's start pose relative to the connected side.</summary>
    public Quaternion ReferenceOwnerRotation => Quaternion.Normalize(ConnectedRotation * StartRelative);

    public T CreateLinear<T>()
        where T : Constraint, new()
    {
        T c = World.CreateConstraint<T>(Owner, Connected);
        Linear.Add(c);
        return c;
    }

    public T CreateAngular<T>()
        where T : Constraint, new()
    {
        T c = World.CreateConstraint<T>(Connected, Owner);
        Angular.Add(c);
        return c;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with the owner turned into the start pose, so that angular constraints take it
    /// as their zero; the owner's real rotation is restored afterwards.
    /// </summary>
    public void InStartPose(Action build)
    {
        var now = Owner.Orientation;
        Quaternion reference = ReferenceOwnerRotation;
        bool turn = MathF.Abs(Quaternion.Dot(now.ToN(), reference)) < 1f - 1e-7f;
        if (turn)
        {
            Owner.Orientation = reference.ToJ();
        }

        try
        {
            build();
        }
        finally
        {
            if (turn)
            {
                Owner.Orientation = now;
            }
        }
    }

    /// <summary>The compliance of locks and limits: stiff enough to hold against strong drives.</summary>
    public const float LockSoftness = 1e-5f;

    /// <summary>
    /// Makes the locks and limits stiff. Jitter2's angular defaults are soft (a drive of a few thousand
    /// newton-metres pushes through them by tens of degrees); every lock and limit here gets the stiffness of
    /// its linear ball socket. Servos keep the softness of their drive.
    /// </summary>
    public void StiffenLocksAndLimits()
    {
        foreach (Constraint c in Linear.Concat(Angular))
        {
            switch (c)
            {
                case FixedAngle f:
                    f.Softness = LockSoftness;
                    break;
                case HingeAngle h:
                    h.Softness = LockSoftness;
                    h.LimitSoftness = LockSoftness;
                    h.LimitBias = 0.2f;
                    break;
                case TwistAngle t:
                    t.Softness = LockSoftness;
                    break;
                case EllipticalConeLimit e:
                    e.Softness = LockSoftness;
                    break;
                case PointOnLine l:
                    l.LimitSoftness = LockSoftness;
                    break;
                case PointOnPlane p:
                    p.Softness = LockSoftness;
                    break;
                case DistanceLimit d:
                    d.Softness = LockSoftness;
                    break;
            }
        }
    }

    /// <summary>Maps a spring-damper onto a servo's softness and bias for a fixed step (see docs/physics.md).</summary>
    public static bool DriveToServo(JointDrive drive, float dt, bool angular, out float softness, out float bias, out float maximum)
    {
        float k = float.IsFinite(drive.positionSpring) ? MathF.Max(0f, drive.positionSpring) : 0f;
        float c = float.IsFinite(drive.positionDamper) ? MathF.Max(0f, drive.positionDamper) : 0f;
        maximum = float.IsNaN(drive.maximumForce) || drive.maximumForce >= float.MaxValue ? float.PositiveInfinity : MathF.Max(0f, drive.maximumForce);
        float denom = c + (dt * k);
        if (denom <= 0f || maximum <= 0f)
        {
            softness = 1f;
            bias = 0f;
            return false;
        }

        softness = 1f / denom;

        // The angular servo measures its error as half the angle (a quaternion's vector part), so its bias doubles.
        bias = dt * k / denom * (angular ? 2f : 1f);
        return true;
    }
}
