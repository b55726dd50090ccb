/*
 * Compares one step of spawned game ragdolls with one step of an equivalent bare Jitter2 world.
 * Setup spawns the ragdolls, and BuildDirect then copies their shapes, poses, limits and drives
 * into the direct world before either side has moved. After 100 settling steps on each side, every
 * benchmark call advances its own side by one step through StepLayer or StepDirect. Both derive
 * the arm angle from ArmDegrees with their own counter, so the two sides receive the same swing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Ragdoll;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JointDrive = Engine.Physics.JointDrive;

namespace Bench;

/// <summary>
/// Standing ragdolls of the game's Worker template (16 limbs, 15 hinge joints with limits and muscle drives, a
/// balance drive on the hips) on a floor, upper arms swinging so that nothing falls asleep. The same bodies and
/// constraints, read from the spawned ragdolls, are also built directly on Jitter2 and stepped in the same run.
/// One measured iteration is one fixed step (600 of them), multi-threaded, so the median and the worst step show.
/// <c>dotnet run -c Release --project bench/Bench -- --filter '*Ragdoll*'</c>
/// </summary>
[MedianColumn]
[MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 600, invocationCount: 1)]
public class RagdollBenchmarks
{
    private const float Dt = 0.02f;
    private const float Spacing = 1.5f;

    private HeadlessRunner runner = null!;
    private readonly List<ConfigurableJoint> layerArms = new();
    private World direct = null!;
    /// <summary>
    /// The rest pose is kept with the servo because its target is the full orientation of the arm
    /// relative to its parent, and the swing has to be added to the starting one on each step.
    /// </summary>
    private readonly List<(AngularServo Servo, JQuaternion RestPose)> directArms = new();
    private int layerStep;
    private int directStep;

    /// <summary>How many ragdolls stand on the floor.</summary>
    [Params(30, 100)]
    public int Ragdolls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        runner = new HeadlessRunner(Dt);
        Engine.Physics.Physics.multiThread = true;
        GameScenes.Register();
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // The width leaves a margin beyond the outer ragdolls: 30 of them stand from x = -22.5 to
        // 21 on a floor reaching 27 either way, and 100 from -75 to 73.5 on one reaching 90.
        floor.AddComponent<BoxCollider>().size = new Vector3(Ragdolls * Spacing * 1.2f, 1f, 6f);
        SceneObject template = Resources.Load(Catalogue.CharacterTemplatePrefix + "Worker")!;
        var ragdolls = new List<RagdollController>();
        for (int i = 0; i < Ragdolls; i++)
        {
            var at = new Vector3((i - (Ragdolls / 2)) * Spacing, 0f, 0f);
            ragdolls.Add(EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<RagdollController>()!);
        }

        // Has to come before the first StepLayer: it reads the current transforms as start and
        // rest poses, and a step would already have moved the limbs.
        BuildDirect(ragdolls);
        foreach (RagdollController r in ragdolls)
        {
            // Selects by the same part type as BuildDirect does for directArms, so the same limbs
            // swing on both sides.
            layerArms.AddRange(r.bodyParts.Where(p => p.partType == RagdollPartType.UpperArm).Select(p => p.joint!));
        }

        // 100 steps are one full period of ArmDegrees, so measuring starts with the arms' target
        // back at zero.
        for (int i = 0; i < 100; i++)
        {
            StepLayer();
            StepDirect();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runner.Quit();
        direct.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Jitter2 directly, one step")]
    public void Direct() => StepDirect();

    [Benchmark(Description = "ragdoll templates in the engine, one step")]
    public void Layer() => StepLayer();

    /// <summary>
    /// Swings 40 degrees either way with a period of two seconds: step 25 gives 40, step 50 gives 0
    /// and step 75 gives -40.
    /// </summary>
    private static float ArmDegrees(int step) => 40f * MathF.Sin(step * Dt * MathF.PI);

    private void StepLayer()
    {
        Quaternion target = MathEx.Euler(ArmDegrees(layerStep++), 0f, 0f);
        foreach (ConfigurableJoint j in layerArms)
        {
            j.targetRotation = target;
        }

        runner.Step();
    }

    private void StepDirect()
    {
        // The joints turn about world z: a joint-space target of +a turns the limb by −a about it.
        var turn = JQuaternion.CreateRotationZ(-ArmDegrees(directStep++) * MathF.PI / 180f);
        foreach ((AngularServo servo, JQuaternion rest) in directArms)
        {
            // At an angle of zero the turn is the identity and the target is the rest pose itself.
            // At step 25 the arm's target is its rest pose turned by -40 degrees.
            servo.TargetRelativeOrientation = rest * turn;
            servo.Body2.SetActivationState(true);
        }

        direct.Step(Dt, true);
    }

    private void BuildDirect(List<RagdollController> ragdolls)
    {
        direct = new World { SubstepCount = Engine.Physics.Physics.substepCount, SolverIterations = (Engine.Physics.Physics.defaultSolverIterations, Engine.Physics.Physics.defaultSolverVelocityIterations) };
        direct.BroadPhaseFilter = new PhysicsBenchmarks.SameChainFilter();
        RigidBody floor = direct.CreateRigidBody();
        floor.AddShape(new BoxShape(Ragdolls * Spacing * 1.2f, 1f, 6f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f;
        floor.Tag = -1;
        for (int i = 0; i < ragdolls.Count; i++)
        {
            // Maps engine bodies to direct ones. All bodies are made in a first pass because a
            // joint looks up its parent here, and the parent need not come earlier in bodyParts.
            var bodies = new Dictionary<Rigidbody, RigidBody>();
            foreach (RagdollBodyPart part in ragdolls[i].bodyParts)
            {
                Rigidbody rb = part.rb!;
                BoxCollider box = part.GetComponent<BoxCollider>()!;
                RigidBody b = direct.CreateRigidBody();
                b.AddShape(new BoxShape(box.size.X, box.size.Y, box.size.Z));
                b.SetMassInertia(rb.mass);
                b.Orientation = JitterMath.ToJitter(rb.rotation);
                // The direct shape is centered on its body, so the body goes to the world position
                // of the box's center, not to the part's origin.
                b.Position = JitterMath.ToJitter(part.transform.TransformPoint(box.center));
                // The same k / (1 + k) form as in PhysicsBenchmarks, with k = angularDrag * Dt
                // taken from the spawned body.
                float d = rb.angularDrag * Dt / (1f + (rb.angularDrag * Dt));
                b.Damping = (0f, d);
                b.Friction = 0.6f;
                b.AllowedMotion = MotionAxes.PlaneXY;
                b.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
                b.Tag = i;
                bodies[rb] = b;
            }

            foreach (RagdollBodyPart part in ragdolls[i].bodyParts)
            {
                ConfigurableJoint j = part.joint!;
                RigidBody child = bodies[part.rb!];
                JQuaternion childRot = child.Orientation;
                // A joint without a connected body is the balance drive: it gets only a servo
                // against the world, aimed at the part's starting orientation, and no socket or
                // hinge.
                if (j.connectedBody is not { } parentRb)
                {
                    Servo(direct.NullBody, child, childRot, j.angularYZDrive);
                    continue;
                }

                RigidBody parent = bodies[parentRb];
                // The pivot is the part's origin, which can differ from the body position set
                // above.
                direct.CreateConstraint<BallSocket>(child, parent).Initialize(JitterMath.ToJitter(part.transform.position));
                // The axis is negated in keeping with StepDirect, where a joint angle of +a is a
                // turn of -a, so the low and high limits can be passed on without swapping them.
                JVector axis = JitterMath.ToJitter(-part.transform.TransformDirection(j.axis));
                HingeAngle hinge = direct.CreateConstraint<HingeAngle>(parent, child);
                hinge.Initialize(axis, AngularLimit.FromDegree(j.lowAngularXLimit.limit, j.highAngularXLimit.limit));
                // The child's orientation as seen from the parent. It is both the servo's first
                // target and the base for the arm swing.
                JQuaternion rest = JQuaternion.Conjugate(parent.Orientation) * childRot;
                AngularServo servo = Servo(parent, child, rest, j.angularYZDrive);
                if (part.partType == RagdollPartType.UpperArm)
                {
                    directArms.Add((servo, rest));
                }
            }
        }
    }

    /// <summary>
    /// Applies the softness and bias formulas of PhysicsBenchmarks to a drive read from a joint.
    /// Damper plus Dt times spring must be above zero, since it is the divisor. The limb has to be
    /// passed as the second body, because StepDirect wakes Body2.
    /// </summary>
    private AngularServo Servo(RigidBody from, RigidBody to, JQuaternion target, JointDrive drive)
    {
        AngularServo servo = direct.CreateConstraint<AngularServo>(from, to);
        servo.Initialize(target);
        float softness = 1f / (drive.positionDamper + (Dt * drive.positionSpring));
        servo.Softness = softness;
        servo.Bias = 2f * Dt * drive.positionSpring * softness;
        servo.MaximumTorque = drive.maximumForce;
        return servo;
    }
}
