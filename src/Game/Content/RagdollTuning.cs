using Engine.Physics;
using Game.Ragdoll;

namespace Game.Content;

/// <summary>What each kind of limb weighs, how far its joint bends and how strong its muscle is.</summary>
/// <param name="MassShare">Share of the body's mass.</param>
/// <param name="Low">Lowest joint angle in degrees, as a target would name it (the knee's bend is negative).</param>
/// <param name="High">Highest joint angle in degrees.</param>
/// <param name="Strength">Muscle strength relative to the legs'.</param>
/// <param name="Health">The health thresholds, highest first; entry 0 is the limb's maximum health.</param>
internal sealed record LimbSpec(float MassShare, float Low, float High, float Strength, float[] Health)
{
    private static readonly float[] Torso = [100f, 60f, 30f];
    private static readonly float[] HeadHealth = [70f, 45f, 20f];
    private static readonly float[] Limb = [60f, 35f, 15f];
    private static readonly float[] Extremity = [40f, 25f, 10f];

    /// <summary>
    /// The settings of a kind of limb. Angles follow the joints' axis along world z with the ragdoll facing −x:
    /// a positive angle swings a hanging limb forward and tips an upright one back.
    /// </summary>
    public static LimbSpec Of(RagdollPartType type) => type switch
    {
        RagdollPartType.Hips => new(0.17f, 0f, 0f, 1f, Torso),
        RagdollPartType.Spine => new(0.14f, -35f, 20f, 1f, Torso),
        RagdollPartType.Chest => new(0.16f, -35f, 20f, 0.8f, Torso),
        RagdollPartType.Head => new(0.08f, -40f, 35f, 0.25f, HeadHealth),
        RagdollPartType.UpperLeg => new(0.10f, -35f, 110f, 1f, Limb),
        RagdollPartType.LowerLeg => new(0.05f, -140f, 1f, 0.8f, Limb),
        RagdollPartType.Foot => new(0.015f, -35f, 35f, 0.2f, Extremity),
        RagdollPartType.UpperArm => new(0.03f, -80f, 170f, 0.15f, Limb),
        RagdollPartType.LowerArm => new(0.02f, -1f, 140f, 0.1f, Limb),
        RagdollPartType.Hand => new(0.01f, -60f, 60f, 0.05f, Extremity),
        _ => new(0.02f, -30f, 30f, 0.1f, Extremity),
    };
}

/// <summary>The drive and gait numbers of the ragdolls, scaled with the body's mass.</summary>
internal static class Tuning
{
    /// <summary>Angular rate of the gait's sine, radians per second.</summary>
    public const float GaitRate = 6f;

    /// <summary>Degrees the knees are bent in the rest pose.</summary>
    public const float KneeBend = 8f;

    /// <summary>The muscle of a joint: a spring toward the target angle, a damper and a torque limit.</summary>
    public static JointDrive MuscleDrive(LimbSpec spec, float bodyMass)
    {
        float spring = 100f * bodyMass * spec.Strength;
        return new JointDrive(spring, spring / 400f, spring);
    }

    /// <summary>The balance drive on the hips, turning them upright against the world.</summary>
    public static JointDrive BalanceDrive(float bodyMass)
    {
        float spring = 150f * bodyMass;
        return new JointDrive(spring, spring / 100f, spring);
    }

    /// <summary>The force at which a limb's joint tears.</summary>
    public static float BreakForce(float bodyMass) => 400f * bodyMass;

    /// <summary>The upward impulse of a hop, on the hips (about 3 m/s for the whole body once the limbs follow).</summary>
    public static float HopUp(float bodyMass) => 3.2f * bodyMass;

    /// <summary>The forward impulse of a hop.</summary>
    public static float HopForward(float bodyMass) => 1.6f * bodyMass;

    /// <summary>The downward impulse of the slam after a hop.</summary>
    public static float Smash(float bodyMass) => 4f * bodyMass;

    /// <summary>The forward push while walking.</summary>
    public static float MoveForce(float bodyMass) => 3.6f * bodyMass;
}
