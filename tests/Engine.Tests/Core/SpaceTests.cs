/*
 * Pins down the rotation and transform conventions that other engine code relies on. The first
 * tests check MathEx alone: Euler angles to quaternion and back, the direction of each axis and
 * the order in which the axes apply. The later ones build SceneObjects under a HeadlessRunner and
 * check local and world values, reparenting and turning. Results are compared by distance or angle
 * within a small tolerance, because float rounding rules out exact equality nearly everywhere.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public class SpaceTests
{
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 350, 200, 100 }, { 80, 270, 5 }, { 300, 15, 345 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void EulerAnglesRoundTripThroughQuaternions(float x, float y, float z)
    {
        Quaternion q = MathEx.Euler(x, y, z);
        Vector3 e = MathEx.ToEuler(q);
        // Compares rotations, not the three numbers, since different triples can mean the same
        // turn: (350, 200, 100) equals (190, 20, 280).
        Assert.True(MathEx.Angle(q, MathEx.Euler(e)) < 0.01f, "angles " + e);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)] // pitch down: forward turns toward -y
    [InlineData(0, 90, 0, 1, 0, 0)] // yaw right: forward turns toward +x
    [InlineData(0, 0, 90, 0, 0, 1)] // roll leaves forward alone
    public void EulerAxesFollowTheLeftHandedYUpConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-4f, "forward " + f);
    }

    [Fact]
    public void ZIsAppliedFirstThenXThenY()
    {
        // A quaternion product applies its right factor first, so this reads as z by 70, then x by
        // 25, then y by 40.
        Quaternion composed = MathEx.Euler(0, 40, 0) * MathEx.Euler(25, 0, 0) * MathEx.Euler(0, 0, 70);
        Assert.True(MathEx.Angle(composed, MathEx.Euler(25, 40, 70)) < 1e-3f);
    }

    [Fact]
    public void LocalAndWorldRoundTripUnderRotatedScaledParents()
    {
        _ = new HeadlessRunner();
        var a = new SceneObject("a");
        a.transform.position = new Vector3(1, 2, 3);
        a.transform.rotation = MathEx.Euler(10, 50, 20);
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b", a.transform);
        b.transform.localPosition = new Vector3(0.5f, -1, 2);
        b.transform.localRotation = MathEx.Euler(0, 0, 90);

        Vector3 p = new(3, -4, 5);
        Assert.True(Vector3.Distance(p, b.transform.InverseTransformPoint(b.transform.TransformPoint(p))) < 1e-4f);
        Assert.True(Vector3.Distance(b.transform.position, a.transform.TransformPoint(b.transform.localPosition)) < 1e-4f);

        Vector3 worldBefore = b.transform.position;
        Quaternion rotBefore = b.transform.rotation;
        // Passing true keeps the world pose, so the parent's scale of 2 has to move into b's own
        // local scale, 1 * 2 = 2.
        b.transform.SetParent(null, true);
        Assert.True(Vector3.Distance(worldBefore, b.transform.position) < 1e-4f);
        Assert.True(MathEx.Angle(rotBefore, b.transform.rotation) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), b.transform.localScale) < 1e-4f);

        // Passing false keeps the local numbers instead: the old world position is now read as
        // local to a, and b moves in the world. The local value is not recomputed, hence the exact
        // comparison.
        b.transform.SetParent(a.transform, false);
        Assert.Equal(worldBefore, b.transform.localPosition);
        Assert.True(Vector3.Distance(a.transform.TransformPoint(worldBefore), b.transform.position) < 1e-4f);
    }

    [Fact]
    public void LookAtAndRotateTurnTheForwardAxis()
    {
        _ = new HeadlessRunner();
        var o = new SceneObject("o");
        o.transform.position = new Vector3(0, 0, -10);
        o.transform.LookAt(Vector3.Zero);
        Assert.True(Vector3.Distance(Vector3.UnitZ, o.transform.forward) < 1e-5f);
        // A yaw of 90 about world y takes forward from +z to +x and right from +x to -z, while up
        // stays.
        o.transform.Rotate(0, 90, 0, Space.World);
        Assert.True(Vector3.Distance(Vector3.UnitX, o.transform.forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, o.transform.up) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, o.transform.right) < 1e-5f);
    }
}
