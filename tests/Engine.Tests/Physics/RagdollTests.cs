/*
 * Builds a standing figure of jointed boxes and checks that its joint drives can lower it into a
 * crouch, raise it again and hold it still. The constructor first makes the bodies, then links
 * them by name, adds the balance joint and finally turns off collisions between the limbs. The
 * test moves the figure only by changing targetRotation on the leg joints found in Joints, and
 * reads the result from the bodies in Parts. Motion is confined to the xy plane, so the poses and
 * the lean are judged by height and by the angle about z.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;

namespace Engine.Tests.Physics;

/// <summary>A ragdoll-shaped chain: 12 boxes, 11 driven joints and a balance drive on the hips.</summary>
internal sealed class TestRagdoll
{
    public readonly Dictionary<string, Rigidbody> Parts = new();
    /// <summary>
    /// Keyed by the child's name: "LUpperLeg" is the left hip joint and "LLowerLeg" the left knee.
    /// "Balance" is the one key that names no part.
    /// </summary>
    public readonly Dictionary<string, ConfigurableJoint> Joints = new();

    public TestRagdoll(float x, float spring = 1e4f, float damper = 1000f, float maximumForce = 600f)
    {
        var root = new SceneObject("Ragdoll");
        root.transform.position = new Vector3(x, 0f, 0f);
        Part(root, "Hips", new Vector3(0f, 1.0f, 0f), new Vector3(0.35f, 0.2f, 0.2f), 8f);
        Part(root, "Spine", new Vector3(0f, 1.2f, 0f), new Vector3(0.3f, 0.2f, 0.2f), 5f);
        Part(root, "Chest", new Vector3(0f, 1.45f, 0f), new Vector3(0.4f, 0.3f, 0.22f), 8f);
        Part(root, "Head", new Vector3(0f, 1.725f, 0f), new Vector3(0.22f, 0.25f, 0.22f), 4f);
        // The sign mirrors the limb's x position; the side's letter becomes the prefix of the part
        // and joint names.
        foreach ((string side, float sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            Part(root, side + "UpperArm", new Vector3(sx * 0.27f, 1.405f, 0f), new Vector3(0.12f, 0.35f, 0.12f), 2f);
            Part(root, side + "LowerArm", new Vector3(sx * 0.27f, 1.065f, 0f), new Vector3(0.1f, 0.33f, 0.1f), 1.5f);
            Part(root, side + "UpperLeg", new Vector3(sx * 0.1f, 0.675f, 0f), new Vector3(0.17f, 0.45f, 0.17f), 6f);
            Part(root, side + "LowerLeg", new Vector3(sx * 0.1f, 0.226f, 0f), new Vector3(0.15f, 0.45f, 0.15f), 4f);
        }

        var drive = new JointDrive(spring, damper, maximumForce);
        // Both parts must already be in Parts, as a missing name throws. The anchor is in the
        // child's space: the spine at 1.2 with -0.1 gives 1.1, the top face of the hips.
        Joint("Spine", "Hips", new Vector3(0f, -0.1f, 0f), drive);
        Joint("Chest", "Spine", new Vector3(0f, -0.15f, 0f), drive);
        Joint("Head", "Chest", new Vector3(0f, -0.125f, 0f), drive);
        foreach (string side in new[] { "L", "R" })
        {
            Joint(side + "UpperArm", "Chest", new Vector3(0f, 0.175f, 0f), drive);
            Joint(side + "LowerArm", side + "UpperArm", new Vector3(0f, 0.165f, 0f), drive);
            // The anchor lies at the top of the leg: 0.675 + 0.225 = 0.9, the bottom face of the
            // hips.
            Joint(side + "UpperLeg", "Hips", new Vector3(0f, 0.225f, 0f), drive);
            Joint(side + "LowerLeg", side + "UpperLeg", new Vector3(0f, 0.225f, 0f), drive);
        }

        // The balance drive keeps the hips upright against the world; their position stays free.
        ConfigurableJoint balance = Parts["Hips"].sceneObject.AddComponent<ConfigurableJoint>();
        balance.angularXDrive = balance.angularYZDrive = new JointDrive(spring * 2f, damper * 2f, maximumForce * 2f);
        Joints["Balance"] = balance;

        // Limbs of one ragdoll never collide with each other.
        List<Collider> colliders = root.GetComponentsInChildren<Collider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            // Starting at i + 1 visits each pair once and skips a collider with itself; 12
            // colliders give 66 pairs.
            for (int j = i + 1; j < colliders.Count; j++)
            {
                Engine.Physics.Physics.IgnoreCollision(colliders[i], colliders[j]);
            }
        }
    }

    public Vector3 HeadPosition => Parts["Head"].position;

    private void Part(SceneObject root, string name, Vector3 local, Vector3 size, float mass)
    {
        var so = new SceneObject(name, root.transform);
        so.transform.localPosition = local;
        so.AddComponent<BoxCollider>().size = size;
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.mass = mass;
        // Leaves movement along x and y and rotation about z, so the figure cannot fall forwards
        // or backwards out of its plane.
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        Parts[name] = rb;
    }

    private void Joint(string child, string parent, Vector3 anchor, JointDrive drive)
    {
        ConfigurableJoint j = Parts[child].sceneObject.AddComponent<ConfigurableJoint>();
        j.connectedBody = Parts[parent];
        j.anchor = anchor;
        // Locking all three axes keeps the anchor points together, so the drives only have to
        // control the angles.
        j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        j.angularXDrive = j.angularYZDrive = drive;
        Joints[child] = j;
    }
}

public class RagdollTests
{
    [Fact]
    public void ARagdollChainStandsUpFromACrouchAndHoldsItForTenSeconds()
    {
        HeadlessRunner run = NewRun();
        Floor();
        var doll = new TestRagdoll(0f);
        // A few steps let the figure settle under load, so the reference height is that of the
        // held pose, not of the built one.
        run.Step(5);
        float standingHead = doll.HeadPosition.Y;

        // Crouch: hips and knees bend about the world z axis (the joints' z axis).
        foreach (string side in new[] { "L", "R" })
        {
            doll.Joints[side + "UpperLeg"].targetRotation = MathEx.Euler(0f, 0f, -60f);
            doll.Joints[side + "LowerLeg"].targetRotation = MathEx.Euler(0f, 0f, 100f);
        }

        // 75 steps give the drives 1.5 s to reach the crouch.
        run.Step(75);

        float crouchedHead = doll.HeadPosition.Y;
        Assert.True(crouchedHead < standingHead - 0.15f, "the ragdoll crouched: head at " + crouchedHead);

        // Stand up over a second, then settle for another.
        for (int i = 1; i <= 100; i++)
        {
            // t grows by 0.02 a step, reaches 1 at step 50 and is held there for the other 50. At
            // step 25 the hip target is -30 degrees and the knee target 50.
            float t = MathF.Min(1f, i / 50f);
            foreach (string side in new[] { "L", "R" })
            {
                doll.Joints[side + "UpperLeg"].targetRotation = MathEx.Euler(0f, 0f, -60f * (1f - t));
                doll.Joints[side + "LowerLeg"].targetRotation = MathEx.Euler(0f, 0f, 100f * (1f - t));
            }

            run.Step();
        }

        // Drift is measured from the pose after standing up, so small errors left by the crouch do
        // not count against the hold.
        Vector3 head0 = doll.HeadPosition, hips0 = doll.Parts["Hips"].position;
        Assert.InRange(head0.Y, standingHead - 0.05f, standingHead + 0.02f);

        float maxSpeed = 0f;
        // 500 steps are ten seconds. Speed is sampled for every part at every step, since a short
        // twitch that returns to its place would escape the position checks made at the end.
        for (int i = 0; i < 500; i++)
        {
            run.Step();
            foreach (Rigidbody rb in doll.Parts.Values)
            {
                maxSpeed = MathF.Max(maxSpeed, rb.velocity.Length());
            }
        }

        foreach (Rigidbody rb in doll.Parts.Values)
        {
            Assert.True(float.IsFinite(rb.position.X) && float.IsFinite(rb.position.Y), rb.name + " is finite");
            // The figure is built at z = 0 with that axis frozen, so only rounding may move a part
            // off it.
            Assert.InRange(MathF.Abs(rb.position.Z), 0f, 1e-5f);
        }

        Assert.InRange(Vector3.Distance(doll.HeadPosition, head0), 0f, 0.02f);
        Assert.InRange(Vector3.Distance(doll.Parts["Hips"].position, hips0), 0f, 0.02f);
        Assert.InRange(maxSpeed, 0f, 0.2f);
        // The head and hips could keep their places while the chest turned, so its lean is bounded
        // on its own, to 2 degrees either way.
        Assert.InRange(MathF.Abs(AngleAbout(doll.Parts["Chest"].rotation, Vector3.UnitZ)), 0f, 2f);
    }
}
