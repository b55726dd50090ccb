using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A joint with six degrees of freedom in its joint frame (x along <see cref="Joint.axis"/>, y toward
/// <see cref="secondaryAxis"/>): each is locked, limited or free, and rotation and position can be driven by
/// spring-damper drives toward <see cref="targetRotation"/> and <see cref="targetPosition"/>.
/// <para>
/// <see cref="targetRotation"/> follows the usual joint convention: it is the target of the owner's rotation
/// relative to its start rotation, expressed in the joint frame, and the body turns by its inverse (a target
/// of +30° about x turns the body by −30° about the joint's x axis). The angular limits use the same sign:
/// the twist limits bound the angle a target rotation about x would name. <see cref="targetPosition"/> is the
/// wanted offset of the connected anchor from the anchor, in the joint frame, with the same inversion.
/// </para>
/// <para>
/// The rotation drive is one drive for all three axes: when <see cref="angularXDrive"/> and
/// <see cref="angularYZDrive"/> differ, <see cref="angularYZDrive"/> is used (or the x drive when the YZ
/// drive is off).
/// </para>
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private const float LockedDegrees = 0.5f;

    [SerializeField]
    private Vector3 secondaryAxisValue = Vector3.UnitY;

    [SerializeField]
    private ConfigurableJointMotion xMotionValue = ConfigurableJointMotion.Free;

    [SerializeField]
    private ConfigurableJointMotion yMotionValue = ConfigurableJointMotion.Free;

    [SerializeField]
    private ConfigurableJointMotion zMotionValue = ConfigurableJointMotion.Free;

    [SerializeField]
    private ConfigurableJointMotion angularXMotionValue = ConfigurableJointMotion.Free;

    [SerializeField]
    private ConfigurableJointMotion angularYMotionValue = ConfigurableJointMotion.Free;

    [SerializeField]
    private ConfigurableJointMotion angularZMotionValue = ConfigurableJointMotion.Free;

    [SerializeField]
    private SoftJointLimit linearLimitValue;

    [SerializeField]
    private SoftJointLimit lowAngularXLimitValue;

    [SerializeField]
    private SoftJointLimit highAngularXLimitValue;

    [SerializeField]
    private SoftJointLimit angularYLimitValue;

    [SerializeField]
    private SoftJointLimit angularZLimitValue;

    [SerializeField]
    private JointDrive xDriveValue = new();

    [SerializeField]
    private JointDrive yDriveValue = new();

    [SerializeField]
    private JointDrive zDriveValue = new();

    [SerializeField]
    private JointDrive angularXDriveValue = new();

    [SerializeField]
    private JointDrive angularYZDriveValue = new();

    [SerializeField]
    private Quaternion targetRotationValue = Quaternion.Identity;

    [SerializeField]
    private Vector3 targetPositionValue;

    private AngularServo? servo;
    private readonly LinearAxisServo?[] linearServos = new LinearAxisServo?[3];
    private float servoDt;
    private Quaternion builtFrame = Quaternion.Identity;

    /// <summary>The joint's secondary axis (its y axis, made perpendicular to the primary one) in the owner's local space.</summary>
    public Vector3 secondaryAxis
    {
        get => secondaryAxisValue;
        set => Set(ref secondaryAxisValue, value);
    }

    /// <summary>Motion along the joint's x axis.</summary>
    public ConfigurableJointMotion xMotion
    {
        get => xMotionValue;
        set => Set(ref xMotionValue, value);
    }

    /// <summary>Motion along the joint's y axis.</summary>
    public ConfigurableJointMotion yMotion
    {
        get => yMotionValue;
        set => Set(ref yMotionValue, value);
    }

    /// <summary>Motion along the joint's z axis.</summary>
    public ConfigurableJointMotion zMotion
    {
        get => zMotionValue;
        set => Set(ref zMotionValue, value);
    }

    /// <summary>Rotation about the joint's x axis (twist).</summary>
    public ConfigurableJointMotion angularXMotion
    {
        get => angularXMotionValue;
        set => Set(ref angularXMotionValue, value);
    }

    /// <summary>Rotation about the joint's y axis (swing).</summary>
    public ConfigurableJointMotion angularYMotion
    {
        get => angularYMotionValue;
        set => Set(ref angularYMotionValue, value);
    }

    /// <summary>Rotation about the joint's z axis (swing).</summary>
    public ConfigurableJointMotion angularZMotion
    {
        get => angularZMotionValue;
        set => Set(ref angularZMotionValue, value);
    }

    /// <summary>The largest distance of the anchors on limited linear axes.</summary>
    public SoftJointLimit linearLimit
    {
        get => linearLimitValue;
        set => Set(ref linearLimitValue, value);
    }

    /// <summary>The lower twist limit in degrees (−180 to 0 usually).</summary>
    public SoftJointLimit lowAngularXLimit
    {
        get => lowAngularXLimitValue;
        set => Set(ref lowAngularXLimitValue, value);
    }

    /// <summary>The upper twist limit in degrees (0 to 180 usually).</summary>
    public SoftJointLimit highAngularXLimit
    {
        get => highAngularXLimitValue;
        set => Set(ref highAngularXLimitValue, value);
    }

    /// <summary>The swing limit about the joint's y axis in degrees, either way.</summary>
    public SoftJointLimit angularYLimit
    {
        get => angularYLimitValue;
        set => Set(ref angularYLimitValue, value);
    }

    /// <summary>The swing limit about the joint's z axis in degrees, either way.</summary>
    public SoftJointLimit angularZLimit
    {
        get => angularZLimitValue;
        set => Set(ref angularZLimitValue, value);
    }

    /// <summary>The drive along the joint's x axis toward <see cref="targetPosition"/>.</summary>
    public JointDrive xDrive
    {
        get => xDriveValue;
        set => SetDrive(ref xDriveValue, value, true);
    }

    /// <summary>The drive along the joint's y axis.</summary>
    public JointDrive yDrive
    {
        get => yDriveValue;
        set => SetDrive(ref yDriveValue, value, true);
    }

    /// <summary>The drive along the joint's z axis.</summary>
    public JointDrive zDrive
    {
        get => zDriveValue;
        set => SetDrive(ref zDriveValue, value, true);
    }

    /// <summary>The rotation drive about the joint's x axis toward <see cref="targetRotation"/>.</summary>
    public JointDrive angularXDrive
    {
        get => angularXDriveValue;
        set => SetDrive(ref angularXDriveValue, value, false);
    }

    /// <summary>The rotation drive about the joint's y and z axes toward <see cref="targetRotation"/>.</summary>
    public JointDrive angularYZDrive
    {
        get => angularYZDriveValue;
        set => SetDrive(ref angularYZDriveValue, value, false);
    }

    /// <summary>The rotation the drives aim for, in the joint frame, relative to the start rotation (see the class remarks).</summary>
    public Quaternion targetRotation
    {
        get => targetRotationValue;
        set
        {
            if (!JitterConvert.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Log.Warning("ConfigurableJoint on '" + ObjectName + "': target rotation " + value + " is not a rotation and is ignored.", this);
                return;
            }

            targetRotationValue = Quaternion.Normalize(value);

            // A new target (set every frame by a gait) needs only the servo's target, not the whole drive.
            if (servo is { IsEnabled: true } s)
            {
                s.TargetRelativeOrientation = TargetRelative().ToJ();
                builtOwner?.J?.SetActivationState(true);
            }
            else
            {
                UpdateDrives(servoDt);
            }
        }
    }

    /// <summary>The position the linear drives aim for, in the joint frame (see the class remarks).</summary>
    public Vector3 targetPosition
    {
        get => targetPositionValue;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                return;
            }

            targetPositionValue = value;
            bool any = false;
            for (int i = 0; i < 3; i++)
            {
                if (linearServos[i] is { IsEnabled: true } ls)
                {
                    ls.TargetPosition = i == 0 ? value.X : i == 1 ? value.Y : value.Z;
                    any = true;
                }
            }

            if (any)
            {
                builtOwner?.J?.SetActivationState(true);
            }
        }
    }

    internal override Quaternion JointFrame() => FrameFromAxes(axis, secondaryAxisValue);

    internal override void ClearParts()
    {
        base.ClearParts();
        servo = null;
        Array.Clear(linearServos);
    }

    internal override void BuildConstraints(JointBuild build)
    {
        builtFrame = build.FrameLocal;
        BuildLinear(build);
        build.InStartPose(() => BuildAngular(build));
    }

    internal override void AfterBuild(JointBuild? build, float dt) => UpdateDrives(dt);

    /// <summary>Pushes drive settings and targets into the servos (no rebuild).</summary>
    internal void UpdateDrives(float dt)
    {
        if (!IsBuilt || dt <= 0f)
        {
            return;
        }

        servoDt = dt;
        builtDt = dt;
        if (servo is not null)
        {
            JointDrive drive = AngularDrive;
            bool on = JointBuild.DriveToServo(drive, dt, true, out float softness, out float bias, out float max);
            servo.IsEnabled = on;
            if (on)
            {
                servo.Softness = softness;
                servo.Bias = bias;
                servo.MaximumTorque = max;
                servo.TargetRelativeOrientation = TargetRelative().ToJ();
            }
        }

        for (int i = 0; i < 3; i++)
        {
            if (linearServos[i] is not { } ls)
            {
                continue;
            }

            bool on = JointBuild.DriveToServo(LinearDrive(i), dt, false, out float softness, out float bias, out float max);
            ls.IsEnabled = on;
            if (on)
            {
                ls.Softness = softness;
                ls.Bias = bias;
                ls.MaximumForce = max;
                ls.TargetPosition = i == 0 ? targetPositionValue.X : i == 1 ? targetPositionValue.Y : targetPositionValue.Z;
            }
        }

        builtOwner?.J?.SetActivationState(true);
        builtConnected?.J?.SetActivationState(true);
    }

    private JointDrive AngularDrive =>
        angularXDriveValue == angularYZDriveValue || angularYZDriveValue.IsActive ? angularYZDriveValue : angularXDriveValue;

    private JointDrive LinearDrive(int i) => i == 0 ? xDriveValue : i == 1 ? yDriveValue : zDriveValue;

    private ConfigurableJointMotion LinearMotion(int i) => i == 0 ? xMotionValue : i == 1 ? yMotionValue : zMotionValue;

    /// <summary>The owner's wanted rotation relative to the connected side: start · frame · target⁻¹ · frame⁻¹.</summary>
    private Quaternion TargetRelative()
    {
        Quaternion frame = IsBuilt ? builtFrame : JointFrame();
        return Quaternion.Normalize(startRelative * frame * Quaternion.Conjugate(targetRotationValue) * Quaternion.Conjugate(frame));
    }

    private void BuildLinear(JointBuild b)
    {
        Quaternion ownerRot = b.Owner.Orientation.ToN();
        JVector pOwner = b.AnchorOwner.ToJ();
        JVector pConnected = b.AnchorConnected.ToJ();
        float limit = MathF.Max(0f, float.IsFinite(linearLimitValue.limit) ? linearLimitValue.limit : 0f);
        int locked = 0;
        var limited = new List<int>(3);
        var open = new List<int>(3);
        for (int i = 0; i < 3; i++)
        {
            ConfigurableJointMotion m = LinearMotion(i);
            if (m == ConfigurableJointMotion.Limited && limit <= 1e-6f)
            {
                m = ConfigurableJointMotion.Locked;
            }

            if (m == ConfigurableJointMotion.Locked)
            {
                locked++;
            }
            else
            {
                open.Add(i);
                if (m == ConfigurableJointMotion.Limited)
                {
                    limited.Add(i);
                }
            }
        }

        if (locked == 3)
        {
            BallSocket socket = b.CreateLinear<BallSocket>();
            socket.Initialize(pOwner);
            socket.Anchor2 = pConnected;
        }
        else if (locked == 2)
        {
            int free = open[0];
            LinearLimit range = limited.Count > 0 ? new LinearLimit(-limit, limit) : LinearLimit.Full;
            b.CreateLinear<PointOnLine>().Initialize(b.Axis(free, ownerRot).ToJ(), pOwner, pConnected, range);
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                if (LinearMotion(i) == ConfigurableJointMotion.Locked || (LinearMotion(i) == ConfigurableJointMotion.Limited && limit <= 1e-6f))
                {
                    b.CreateLinear<PointOnPlane>().Initialize(b.Axis(i, ownerRot).ToJ(), pOwner, pConnected);
                }
            }

            if (limited.Count == 3)
            {
                float d0 = (b.AnchorOwner - b.AnchorConnected).Length();
                b.CreateLinear<DistanceLimit>().Initialize(pOwner, pConnected, new LinearLimit(-d0 - 1f, limit - d0));
            }
            else
            {
                foreach (int i in limited)
                {
                    b.CreateLinear<PointOnPlane>().Initialize(b.Axis(i, ownerRot).ToJ(), pOwner, pConnected, new LinearLimit(-limit, limit));
                }
            }
        }

        foreach (int i in open)
        {
            if (LinearDrive(i).IsActive)
            {
                LinearAxisServo ls = b.CreateLinear<LinearAxisServo>();
                ls.Initialize(b.Axis(i, ownerRot).ToJ(), pOwner, pConnected);
                linearServos[i] = ls;
            }
        }
    }

    private void BuildAngular(JointBuild b)
    {
        Quaternion reference = b.ReferenceOwnerRotation;
        JVector ex = b.Axis(0, reference).ToJ();
        JVector ez = b.Axis(2, reference).ToJ();
        ConfigurableJointMotion mx = angularXMotionValue, my = angularYMotionValue, mz = angularZMotionValue;
        float low = Deg(lowAngularXLimitValue.limit), high = Deg(highAngularXLimitValue.limit);
        if (low > high)
        {
            (low, high) = (high, low);
        }

        if (mx == ConfigurableJointMotion.Limited && high - low < LockedDegrees)
        {
            mx = ConfigurableJointMotion.Locked;
        }

        float yl = MathF.Abs(Deg(angularYLimitValue.limit)), zl = MathF.Abs(Deg(angularZLimitValue.limit));
        if (my == ConfigurableJointMotion.Limited && yl < LockedDegrees)
        {
            my = ConfigurableJointMotion.Locked;
        }

        if (mz == ConfigurableJointMotion.Limited && zl < LockedDegrees)
        {
            mz = ConfigurableJointMotion.Locked;
        }

        int open = (mx != ConfigurableJointMotion.Locked ? 1 : 0) + (my != ConfigurableJointMotion.Locked ? 1 : 0) + (mz != ConfigurableJointMotion.Locked ? 1 : 0);
        if (open == 0)
        {
            b.CreateAngular<FixedAngle>().Initialize();
            return;
        }

        if (open == 1)
        {
            // One free axis: a hinge. The twist axis is negated so that its angle has the sign of the target's.
            if (mx != ConfigurableJointMotion.Locked)
            {
                AngularLimit lim = mx == ConfigurableJointMotion.Free ? AngularLimit.Full : AngularLimit.FromDegree(low, high);
                b.CreateAngular<HingeAngle>().Initialize(-ex, lim);
            }
            else
            {
                int axisIndex = my != ConfigurableJointMotion.Locked ? 1 : 2;
                float l = axisIndex == 1 ? yl : zl;
                ConfigurableJointMotion m = axisIndex == 1 ? my : mz;
                AngularLimit lim = m == ConfigurableJointMotion.Free ? AngularLimit.Full : AngularLimit.FromDegree(-l, l);
                b.CreateAngular<HingeAngle>().Initialize(b.Axis(axisIndex, reference).ToJ(), lim);
            }
        }
        else
        {
            if (my != ConfigurableJointMotion.Free || mz != ConfigurableJointMotion.Free)
            {
                // Swing about y tilts the x axis toward z, so the y limit runs along z.
                b.CreateAngular<EllipticalConeLimit>().Initialize(ex, ez, SwingLimit(my, yl), SwingLimit(mz, zl));
            }

            if (mx == ConfigurableJointMotion.Locked)
            {
                b.CreateAngular<TwistAngle>().Initialize(ex, ex);
            }
            else if (mx == ConfigurableJointMotion.Limited)
            {
                b.CreateAngular<TwistAngle>().Initialize(-ex, -ex, AngularLimit.FromDegree(low, high));
            }
        }

        servo = b.CreateAngular<AngularServo>();
        servo.Initialize(TargetRelative().ToJ());
    }

    private static AngularLimit SwingLimit(ConfigurableJointMotion m, float degrees)
    {
        float d = m switch
        {
            ConfigurableJointMotion.Locked => LockedDegrees,
            ConfigurableJointMotion.Free => 179f,
            _ => Math.Clamp(degrees, LockedDegrees, 179f),
        };
        return AngularLimit.FromDegree(0f, d);
    }

    private static float Deg(float v) => float.IsFinite(v) ? Math.Clamp(v, -180f, 180f) : 0f;

    private void Set<T>(ref T field, T value)
    {
        field = value;
        MarkDirty();
    }

    private void SetDrive(ref JointDrive field, JointDrive value, bool linear)
    {
        bool wasActive = field.IsActive;
        field = value;
        if (linear && value.IsActive && !wasActive)
        {
            // A linear drive that was off has no servo yet.
            MarkDirty();
            return;
        }

        UpdateDrives(servoDt);
    }
}
