namespace Engine.Physics;

/// <summary>
/// A spring-damper drive of a joint: it pulls toward the joint's target with <see cref="positionSpring"/>
/// (newton-metres per radian for rotation, newtons per metre for position), resists relative speed with
/// <see cref="positionDamper"/> and never exceeds <see cref="maximumForce"/> (a torque for rotation).
/// A drive with spring and damper 0 is off: the joint is limp on that axis.
/// </summary>
public struct JointDrive : IEquatable<JointDrive>
{
    /// <summary>Makes a drive that is off and has no force limit.</summary>
    public JointDrive()
    {
    }

    /// <summary>Makes a drive.</summary>
    public JointDrive(float positionSpring, float positionDamper, float maximumForce = float.MaxValue)
    {
        this.positionSpring = positionSpring;
        this.positionDamper = positionDamper;
        this.maximumForce = maximumForce;
    }

    /// <summary>Stiffness toward the target (0 or more).</summary>
    public float positionSpring;

    /// <summary>Resistance to relative speed (0 or more).</summary>
    public float positionDamper;

    /// <summary>The largest force (or torque) the drive applies; float.MaxValue or infinity for no limit.</summary>
    public float maximumForce = float.MaxValue;

    /// <summary>True when the drive does something.</summary>
    internal readonly bool IsActive => positionSpring > 0f || positionDamper > 0f;

    /// <inheritdoc/>
    public readonly bool Equals(JointDrive other) =>
        positionSpring.Equals(other.positionSpring) && positionDamper.Equals(other.positionDamper) && maximumForce.Equals(other.maximumForce);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is JointDrive d && Equals(d);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(positionSpring, positionDamper, maximumForce);

    /// <summary>Compares two drives.</summary>
    public static bool operator ==(JointDrive a, JointDrive b) => a.Equals(b);

    /// <summary>Compares two drives.</summary>
    public static bool operator !=(JointDrive a, JointDrive b) => !a.Equals(b);
}

/// <summary>A joint limit: degrees for an angular limit, world units for the linear limit.</summary>
public struct SoftJointLimit : IEquatable<SoftJointLimit>
{
    /// <summary>Makes a limit.</summary>
    public SoftJointLimit(float limit) => this.limit = limit;

    /// <summary>The limit value.</summary>
    public float limit;

    /// <inheritdoc/>
    public readonly bool Equals(SoftJointLimit other) => limit.Equals(other.limit);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is SoftJointLimit l && Equals(l);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => limit.GetHashCode();

    /// <summary>Compares two limits.</summary>
    public static bool operator ==(SoftJointLimit a, SoftJointLimit b) => a.Equals(b);

    /// <summary>Compares two limits.</summary>
    public static bool operator !=(SoftJointLimit a, SoftJointLimit b) => !a.Equals(b);
}
