/*
 * Drops a light box jointed under a heavy one onto the floor, and in a second test starts the pair
 * sunk into it, then bounds the speeds and the resting height. Both tests build the pair with Pair
 * and read the light box's underside through Bottom, whose 0.2 must stay half the height that Pair
 * gives that box. NewRun comes first, because bodies made before it do not reach the new world.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;

namespace Engine.Tests.Physics;

/// <summary>Bodies without bounciness land and stay down, also a light body jointed under a heavy one.</summary>
public class LandingTests
{
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative)]
    public void ALightBodyLockedUnderAHeavyOneLandsWithoutBouncing(CollisionDetectionMode mode)
    {
        HeadlessRunner run = NewRun();
        Floor();
        (Rigidbody light, Rigidbody heavy) = Pair(bottom: 1.2f);
        light.collisionDetectionMode = heavy.collisionDetectionMode = mode;

        float landing = 0f, rebound = 0f;
        for (int i = 0; i < 150; i++)
        {
            run.Step();
            // Above 0.1 the fastest fall is kept; at or below it only upward speed counts, because
            // rebound starts at 0 and Max drops negative values.
            if (Bottom(light) > 0.1f && light.velocity.Y < landing)
            {
                landing = light.velocity.Y;
            }
            else if (Bottom(light) <= 0.1f)
            {
                rebound = MathF.Max(rebound, MathF.Max(light.velocity.Y, heavy.velocity.Y));
            }
        }

        // At 9.81 m/s² a fall of 1.2 m ends near 4.85 m/s.
        Assert.InRange(-landing, 4.5f, 5.2f);
        Assert.InRange(rebound, 0f, 0.5f);
        Assert.InRange(Bottom(light), -0.02f, 0.01f);
        Assert.InRange(heavy.velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void AJointedPairPutDeepIntoTheFloorIsMovedOutWithoutBeingThrownUp()
    {
        HeadlessRunner run = NewRun();
        Floor();
        (Rigidbody light, Rigidbody heavy) = Pair(bottom: -0.15f);
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            run.Step();
            highest = MathF.Max(highest, MathF.Max(light.velocity.Y, heavy.velocity.Y));
            // The first step alone has to undo nearly all of the 0.15 of overlap.
            if (i == 0)
            {
                Assert.InRange(Bottom(light), -0.03f, 0.01f);
            }
        }

        Assert.InRange(highest, 0f, 0.5f);
        Assert.InRange(Bottom(light), -0.02f, 0.01f);
    }

    // A 1 kg box of 0.4 m under a 30 kg box of 0.6 m, locked together, the light box's bottom at the given height.
    private static (Rigidbody Light, Rigidbody Heavy) Pair(float bottom)
    {
        Rigidbody light = Box(new Vector3(0f, bottom + 0.2f, 0f), new Vector3(0.4f), mass: 1f, name: "Light");
        // 0.7 is the light box's height of 0.4 plus half of 0.6, so the faces just touch.
        Rigidbody heavy = Box(new Vector3(0f, bottom + 0.7f, 0f), new Vector3(0.6f), mass: 30f, name: "Heavy");
        light.sceneObject.AddComponent<FixedJoint>().connectedBody = heavy;
        return (light, heavy);
    }

    private static float Bottom(Rigidbody light) => light.position.Y - 0.2f;
}
