/*
 * Drives SimpleRotate, RotateToTarget and SleighController through a headless engine and checks
 * how far they turn or move their objects. Each test that needs the engine gives GameFixture its
 * own frame length, so the number of frames stepped times that length is the game time, and the
 * expected angle or position follows from speed times time. TurnTowards is a static function and
 * is checked without an engine. Directions are compared through AngleDeg.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;

namespace Game.Tests.Damage;

public class MotionTests
{
    [Fact]
    public void SimpleRotateTurnsByItsSpeedTimesTheFrameTimeInTheChosenSpace()
    {
        // Two frames of 0.25 s at 40 degrees per second give 20 degrees.
        using var f = new GameFixture(0.25f);
        var parent = new SceneObject("Car");
        parent.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        var own = new SceneObject("Wheel", parent.transform);
        var world = new SceneObject("Fan", parent.transform);
        own.AddComponent<SimpleRotate>().angularVelocity = new Vector3(0f, 0f, 40f);
        SimpleRotate inWorld = world.AddComponent<SimpleRotate>();
        inWorld.angularVelocity = new Vector3(0f, 0f, 40f);
        inWorld.space = Space.World;

        f.Run.Step(2);

        Assert.Equal(20f, own.transform.localEulerAngles.Z, 3);
        // The world-space turn stands on the left of the parent's 90 degree yaw, so it is applied
        // after it and about the world's z axis. With the factors swapped this would be the local
        // turn.
        Assert.True(MathEx.Angle(MathEx.Euler(0f, 0f, 20f) * MathEx.Euler(0f, 90f, 0f), world.transform.rotation) < 0.01f);
    }

    [Fact]
    public void RotateToTargetTurnsAtItsSpeedToTheTargetAndBackWithoutOne()
    {
        using var f = new GameFixture(0.125f);
        var turret = new SceneObject("Turret");
        RotateToTarget aim = turret.AddComponent<RotateToTarget>();
        // A quarter turn per second is 11.25 degrees in each 0.125 s frame: 45 degrees after four
        // frames, and the full 90 to +x after eight.
        aim.speed = MathF.PI / 2f;
        aim.freezeY = true;
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(10f, 10f, 0f);
        // This frame passes without a target and must leave the turret facing +z, or the 45 degree
        // check below would fail.
        f.Run.Step();
        aim.UpdateTarget(target);

        f.Run.Step(4);
        Assert.Equal(45f, AngleDeg(turret.transform.forward, Vector3.UnitZ), 1);

        // With the height left out, the turret levels out on +x rather than looking up at the target.
        f.Run.Step(8);
        Assert.True(AngleDeg(turret.transform.forward, Vector3.UnitX) < 0.1f);

        aim.UpdateTarget(null);
        // Twelve frames allow 135 degrees, more than the 90 needed, so the turret must also stop
        // at its starting direction and not swing past it.
        f.Run.Step(12);
        Assert.True(AngleDeg(turret.transform.forward, Vector3.UnitZ) < 0.1f);
    }

    /// <summary>
    /// 0.5 radians is 28.648 degrees. The limit of 3 radians (about 172 degrees) exceeds the 90 to
    /// the goal, so the turn ends at the goal. The goal along -z is exactly opposite and fixes no
    /// turning axis, yet must still turn; a zero goal has no direction and turns nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0.5f, 28.648f)]
    [InlineData(0f, 0f, -1f, 0.5f, 28.648f)]
    [InlineData(1f, 0f, 0f, 3f, 90f)]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    public void TurnTowardsTurnsByAtMostTheGivenAngleAndKeepsTheLength(float gx, float gy, float gz, float maxRadians, float expectedDegrees)
    {
        Vector3 current = new(0f, 0f, 2f);
        Vector3 turned = RotateToTarget.TurnTowards(current, new Vector3(gx, gy, gz), maxRadians);

        Assert.Equal(2f, turned.Length(), 4);
        Assert.Equal(expectedDegrees, AngleDeg(current, turned), 2);
    }

    [Fact]
    public void SleighControllerStartsAndStopsOnceAndDrivesItsBodyAlongMinusX()
    {
        using var f = new GameFixture(0.02f);
        var sled = new SceneObject("Sled");
        sled.transform.position = new Vector3(5f, 1f, 0f);
        sled.AddComponent<BoxCollider>();
        Rigidbody rb = sled.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        SleighController drive = sled.AddComponent<SleighController>();
        drive.rb = rb;
        int starts = 0, stops = 0;
        drive.OnStartMove.AddListener(() => starts++);
        drive.OnStopMove.AddListener(() => stops++);

        // A stop before any start must not raise OnStopMove, and the repeated calls below must not
        // raise either event again.
        drive.StopMove();
        drive.TriggerMove();
        drive.TriggerMove();
        f.Run.Step(50);
        drive.StopMove();
        drive.StopMove();
        float stoppedAt = rb.position.X;
        f.Run.Step(20);

        Assert.Equal((1, 1), (starts, stops));
        // Fifty frames of 0.02 s make one second, which takes the sled from x = 5 to about 2 at
        // its default speed.
        Assert.Equal(2f, stoppedAt, 1);
        Assert.Equal(stoppedAt, rb.position.X, 4);
        Assert.Equal(1f, rb.position.Y, 4);
    }

    [Fact]
    public void SleighControllerWithoutABodyWarnsOnce()
    {
        using var f = new GameFixture(0.02f);
        // The body is left unset, so ten frames of attempted movement must give a single warning,
        // not one per frame.
        new SceneObject("Sled").AddComponent<SleighController>().TriggerMove();

        f.Run.Step(10);

        Assert.Single(f.Warnings);
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN,
    /// hence the clamp. Neither vector may be zero, since normalising it gives NaN.
    /// </summary>
    private static float AngleDeg(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
}
