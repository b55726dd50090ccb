/*
 * Holds a liveness check for components and the running totals of what a joint's constraints had
 * to apply. Accumulate reads the linear and angular constraints of a joint and adds their impulses
 * to its step fields. It only adds, so the totals cover a single step only if they are cleared
 * between steps.
 */
using Engine.Core;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>Small helpers of the physics layer.</summary>
internal static class PhysicsExtensions
{
    /// <summary>True when the component is attached to an object that still exists.</summary>
    public static bool HasOwnerAlive(this Component c) => c.HasOwner && !c.sceneObject.IsDestroyed;
}

/// <summary>Sums the impulses a joint's constraints applied, substep by substep, to measure its load.</summary>
internal static class JointImpulses
{
    /// <summary>
    /// Vector impulses are summed with their direction, so +3 and -3 on one axis cancel to 0.
    /// Single-number impulses are summed by size, so the same two give 6. Constraint types without
    /// a case add nothing.
    /// </summary>
    public static void Accumulate(Joint j)
    {
        foreach (Constraint c in j.linearParts)
        {
            switch (c)
            {
                case BallSocket s:
                    j.stepLinear += s.Impulse;
                    break;
                case PointOnLine l:
                    j.stepLinear += l.Impulse;
                    break;
                case PointOnPlane p:
                    j.stepLinearScalar += MathF.Abs(p.Impulse);
                    break;
                case DistanceLimit d:
                    j.stepLinearScalar += MathF.Abs(d.Impulse);
                    break;
                case LinearAxisServo a:
                    j.stepLinearScalar += MathF.Abs(a.Impulse);
                    break;
            }
        }

        foreach (Constraint c in j.angularParts)
        {
            switch (c)
            {
                case FixedAngle f:
                    j.stepAngular += f.Impulse;
                    break;
                case HingeAngle h:
                    j.stepAngular += h.Impulse;
                    break;
                case AngularServo s:
                    // A servo that is switched off does not count towards the load.
                    if (s.IsEnabled)
                    {
                        j.stepAngular += s.Impulse;
                    }

                    break;
                case EllipticalConeLimit e:
                    j.stepAngularScalar += MathF.Abs(e.Impulse);
                    break;
                case ConeLimit k:
                    j.stepAngularScalar += MathF.Abs(k.Impulse);
                    break;
                case TwistAngle t:
                    j.stepAngularScalar += MathF.Abs(t.Impulse);
                    break;
            }
        }
    }
}
