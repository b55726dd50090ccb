/*
 * Measures what the engine's physics layer costs on top of Jitter2 by stepping one scene in two
 * forms: scene objects driven by a HeadlessRunner, and bare bodies and constraints in a Jitter2
 * World. Setup builds both from the same part and joint tables and steps each 100 times; the
 * benchmark methods then loop over StepLayer or StepDirect. Each form has its own step counter,
 * from which ArmTarget derives the arm pose, so both go through the same sequence of targets.
 * Masses, drives and solver settings have to change on both sides together, or the ratio compares
 * different scenes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JointDrive = Engine.Physics.JointDrive;

namespace Bench;

/// <summary>
/// 30 ragdoll-shaped chains (12 boxes, 11 ball-socket joints with angular drives, a balance drive on the hips)
/// standing on a floor in the plane z = 0, waving their arms so that nothing falls asleep. The same bodies and
/// constraints are stepped through the engine's physics layer (components, transforms, contact tracking) and
/// built directly on Jitter2, in the same run; the ratio is the layer's cost. Times are per fixed step. The feet
/// listen to their floor contacts (a steady set of touching pairs); the memory column shows what a step allocates.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Chains = 30;
    /// <summary>
    /// Serves both as the loop length in the benchmark methods and as their OperationsPerInvoke,
    /// which is what turns the time of a whole call into the time of one step.
    /// </summary>
    private const int Steps = 600;
    private const float Dt = 0.02f;
    private const float Spring = 1e4f;
    private const float Damper = 1000f;
    private const float MaxTorque = 600f;

    /// <summary>
    /// Centers are relative to the chain's root. The order matters: JointList refers to parts by
    /// index, the balance drive expects the hips at 0, and both builders pick out the upper arms as
    /// 4 and 8. Names ending in LowerLeg receive a FootContact. The lower legs start 1 mm above the
    /// floor, whose top is at y = 0: 0.226 - 0.45 / 2 = 0.001.
    /// </summary>
    private static readonly (string Name, Vector3 Center, Vector3 Size, float Mass)[] PartList =
    [
        ("Hips", new(0f, 1.0f, 0f), new(0.35f, 0.2f, 0.2f), 8f),
        ("Spine", new(0f, 1.2f, 0f), new(0.3f, 0.2f, 0.2f), 5f),
        ("Chest", new(0f, 1.45f, 0f), new(0.4f, 0.3f, 0.22f), 8f),
        ("Head", new(0f, 1.725f, 0f), new(0.22f, 0.25f, 0.22f), 4f),
        ("LUpperArm", new(-0.27f, 1.405f, 0f), new(0.12f, 0.35f, 0.12f), 2f),
        ("LLowerArm", new(-0.27f, 1.065f, 0f), new(0.1f, 0.33f, 0.1f), 1.5f),
        ("LUpperLeg", new(-0.1f, 0.675f, 0f), new(0.17f, 0.45f, 0.17f), 6f),
        ("LLowerLeg", new(-0.1f, 0.226f, 0f), new(0.15f, 0.45f, 0.15f), 4f),
        ("RUpperArm", new(0.27f, 1.405f, 0f), new(0.12f, 0.35f, 0.12f), 2f),
        ("RLowerArm", new(0.27f, 1.065f, 0f), new(0.1f, 0.33f, 0.1f), 1.5f),
        ("RUpperLeg", new(0.1f, 0.675f, 0f), new(0.17f, 0.45f, 0.17f), 6f),
        ("RLowerLeg", new(0.1f, 0.226f, 0f), new(0.15f, 0.45f, 0.15f), 4f),
    ];

    // Child, parent, anchor in the child's local space.
    private static readonly (int Child, int Parent, Vector3 Anchor)[] JointList =
    [
        (1, 0, new(0f, -0.1f, 0f)),
        (2, 1, new(0f, -0.15f, 0f)),
        (3, 2, new(0f, -0.125f, 0f)),
        (4, 2, new(0f, 0.175f, 0f)),
        (5, 4, new(0f, 0.165f, 0f)),
        (6, 0, new(0f, 0.225f, 0f)),
        (7, 6, new(0f, 0.225f, 0f)),
        (8, 2, new(0f, 0.175f, 0f)),
        (9, 8, new(0f, 0.165f, 0f)),
        (10, 0, new(0f, 0.225f, 0f)),
        (11, 10, new(0f, 0.225f, 0f)),
    ];

    private HeadlessRunner runner = null!;
    private readonly List<ConfigurableJoint> layerArms = new();
    private World direct = null!;
    private readonly List<AngularServo> directArms = new();
    /// <summary>
    /// The counters run on from the settling steps into the measured ones, so the arms continue
    /// their wave without a jump.
    /// </summary>
    private int layerStep;
    private int directStep;

    /// <summary>Whether both worlds step on worker threads.</summary>
    [Params(false, true)]
    public bool MultiThread { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        BuildLayer();
        BuildDirect();

        // Let both settle into their stance first.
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "Jitter2 directly, per step")]
    public void Direct()
    {
        for (int i = 0; i < Steps; i++)
        {
            StepDirect();
        }
    }

    /// <summary>
    /// The direct build again, with 50 µs of other work between steps (what any frame does between two steps):
    /// Jitter2's worker threads stop spinning within some 25 µs, and waking them costs the next step.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Steps, Description = "Jitter2 directly, 50 us between steps, per step")]
    public void DirectWithPauses()
    {
        // Stopwatch ticks in 1/20,000 of a second, which is 50 µs: 50,000 ticks at a frequency of
        // 1 GHz. The wait below spins because a sleep is too coarse for so short a time, and it
        // counts towards the time reported per step.
        long pause = System.Diagnostics.Stopwatch.Frequency / 20_000;
        for (int i = 0; i < Steps; i++)
        {
            StepDirect();
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + pause;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
            {
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "engine physics layer, per step")]
    public void Layer()
    {
        for (int i = 0; i < Steps; i++)
        {
            StepLayer();
        }
    }

    /// <summary>
    /// Swings 20 degrees either way about z with a period of one second, or 50 steps of 0.02 s.
    /// Step 0 gives 0 degrees and step 12 about 19.96.
    /// </summary>
    private static Quaternion ArmTarget(int step) => MathEx.Euler(0f, 0f, 20f * MathF.Sin(step * Dt * MathF.PI * 2f));

    private void StepLayer()
    {
        Quaternion target = ArmTarget(layerStep++);
        foreach (ConfigurableJoint j in layerArms)
        {
            j.targetRotation = target;
        }

        runner.Step();
    }

    private void StepDirect()
    {
        // The servo target is the inverse of the joint-space target (identity start pose and joint frame).
        JQuaternion target = Quaternion.Conjugate(ArmTarget(directStep++)).ToJitter();
        foreach (AngularServo s in directArms)
        {
            s.TargetRelativeOrientation = target;
            // Body2 is the upper arm, because BuildDirect creates each servo as (parent, child).
            // Activating it on each step keeps the chain from falling asleep, which would make the
            // step look cheaper than it is.
            s.Body2.SetActivationState(true);
        }

        direct.Step(Dt, MultiThread);
    }

    private void BuildLayer()
    {
        runner = new HeadlessRunner(Dt);
        Engine.Physics.Physics.multiThread = MultiThread;
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // One unit thick and centered at y = -0.5, so the top face lies at y = 0 where the feet
        // stand.
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 40f);
        for (int c = 0; c < Chains; c++)
        {
            var root = new SceneObject("Ragdoll " + c);
            // Integer division gives 30 / 2 = 15, so the roots run from x = -22.5 to x = 21 in
            // steps of 1.5.
            root.transform.position = new Vector3((c - (Chains / 2)) * 1.5f, 0f, 0f);
            var parts = new Rigidbody[PartList.Length];
            for (int p = 0; p < PartList.Length; p++)
            {
                (string name, Vector3 center, Vector3 size, float mass) = PartList[p];
                var so = new SceneObject(name, root.transform);
                so.transform.localPosition = center;
                so.AddComponent<BoxCollider>().size = size;
                Rigidbody rb = so.AddComponent<Rigidbody>();
                rb.mass = mass;
                // Leaves movement in x and y and rotation about z, the same freedom that
                // MotionAxes.PlaneXY gives the bodies in BuildDirect.
                rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
                if (name.EndsWith("LowerLeg", StringComparison.Ordinal))
                {
                    so.AddComponent<FootContact>();
                }

                parts[p] = rb;
            }

            var drive = new JointDrive(Spring, Damper, MaxTorque);
            foreach ((int child, int parent, Vector3 anchor) in JointList)
            {
                ConfigurableJoint j = parts[child].sceneObject.AddComponent<ConfigurableJoint>();
                j.connectedBody = parts[parent];
                j.anchor = anchor;
                j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                j.angularXDrive = j.angularYZDrive = drive;
                if (child is 4 or 8)
                {
                    layerArms.Add(j);
                }
            }

            // A second joint on the hips, with no connectedBody, holds them upright at twice the
            // strength of the other drives. Its counterpart in BuildDirect is the servo against
            // NullBody.
            ConfigurableJoint balance = parts[0].sceneObject.AddComponent<ConfigurableJoint>();
            balance.angularXDrive = balance.angularYZDrive = new JointDrive(Spring * 2f, Damper * 2f, MaxTorque * 2f);
            List<Collider> colliders = root.GetComponentsInChildren<Collider>();
            for (int i = 0; i < colliders.Count; i++)
            {
                // Visits each unordered pair once, so 12 colliders make 12 * 11 / 2 = 66 ignored
                // pairs per chain. SameChainFilter has the same effect in the direct world.
                for (int k = i + 1; k < colliders.Count; k++)
                {
                    Engine.Physics.Physics.IgnoreCollision(colliders[i], colliders[k]);
                }
            }
        }

        // This step leaves layerStep alone, so the first arm target in Setup is still the one for
        // step 0, as in the direct world.
        runner.Step();
    }

    private void BuildDirect()
    {
        // These solver settings are plain numbers here, while RagdollBenchmarks reads them from
        // the engine's physics settings.
        direct = new World { SubstepCount = 4, SolverIterations = (6, 4) };
        direct.BroadPhaseFilter = new SameChainFilter();
        RigidBody floor = direct.CreateRigidBody();
        floor.AddShape(new BoxShape(200f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f;
        // Chains use their index from 0 upwards as tag, so a negative tag lets the floor collide
        // with all of them.
        floor.Tag = -1;
        // With k = 0.05 * 0.02 = 0.001 this is k / (1 + k), about 0.000999, and 1 minus it equals
        // 1 / (1 + k).
        float angularDamping = 0.05f * Dt / (1f + (0.05f * Dt));
        for (int c = 0; c < Chains; c++)
        {
            float x = (c - (Chains / 2)) * 1.5f;
            var parts = new RigidBody[PartList.Length];
            for (int p = 0; p < PartList.Length; p++)
            {
                (_, Vector3 center, Vector3 size, float mass) = PartList[p];
                RigidBody b = direct.CreateRigidBody();
                b.AddShape(new BoxShape(size.ToJitter()));
                b.SetMassInertia(mass);
                b.Position = new JVector(x + center.X, center.Y, center.Z);
                b.Damping = (0f, angularDamping);
                b.Friction = 0.6f;
                b.AllowedMotion = MotionAxes.PlaneXY;
                b.Tag = c;
                parts[p] = b;
            }

            // Turns spring and damper into the servo's terms for a step of Dt: the softness is 1 /
            // (1000 + 0.02 * 10,000) = 1 / 1200 and the bias 400 / 1200, about 0.33. Both depend
            // on Dt, so they hold only for the step length passed to World.Step.
            float softness = 1f / (Damper + (Dt * Spring));
            float bias = 2f * Dt * Spring / (Damper + (Dt * Spring));
            foreach ((int child, int parent, Vector3 anchor) in JointList)
            {
                BallSocket socket = direct.CreateConstraint<BallSocket>(parts[child], parts[parent]);
                // The socket takes a world-space point. Adding the local anchor to the position is
                // enough because the bodies start unrotated; for the spine at x = 0 it gives y =
                // 1.2 - 0.1 = 1.1, the top of the hips.
                socket.Initialize(parts[child].Position + anchor.ToJitter());
                AngularServo servo = direct.CreateConstraint<AngularServo>(parts[parent], parts[child]);
                servo.Initialize(JQuaternion.Identity);
                servo.Softness = softness;
                servo.Bias = bias;
                servo.MaximumTorque = MaxTorque;
                if (child is 4 or 8)
                {
                    directArms.Add(servo);
                }
            }

            AngularServo balance = direct.CreateConstraint<AngularServo>(direct.NullBody, parts[0]);
            balance.Initialize(JQuaternion.Identity);
            // Doubling both spring and damper halves the softness to 1 / 2400 but leaves the bias
            // at 800 / 2400, the same third as for the limbs.
            float bSoft = 1f / ((Damper * 2f) + (Dt * Spring * 2f));
            balance.Softness = bSoft;
            balance.Bias = 2f * Dt * Spring * 2f * bSoft;
            balance.MaximumTorque = MaxTorque * 2f;
        }
    }

    /// <summary>Hears the foot's contact with the floor every step, as game code listening to contacts would.</summary>
    private sealed class FootContact : Behaviour
    {
        public float Load;

        /// <summary>
        /// Overwrites Load on each call. The direct world has no such listener, so the cost of
        /// reporting contacts falls on the layer's side of the ratio.
        /// </summary>
        protected internal override void OnCollisionStay(Collision collision) => Load = collision.impulse.Y + collision.contactCount;
    }

    /// <summary>Parts of one chain (bodies of one tag) do not collide with each other.</summary>
    internal sealed class SameChainFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets a pair through. Tags 3 and 3 are rejected, 3 and 4 pass, and -1 with 3 passes;
        /// a proxy that is not a body's shape, or whose body has no int tag, passes too.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape { RigidBody.Tag: int a } || proxyB is not RigidBodyShape { RigidBody.Tag: int b } || a < 0 || a != b;
    }
}

/// <summary>
/// Copies components one for one in the order x, y, z, w, with no change of handedness or scale;
/// both physics benchmarks use it to build their direct worlds.
/// </summary>
internal static class JitterMath
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
