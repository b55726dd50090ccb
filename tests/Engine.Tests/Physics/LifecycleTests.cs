/*
 * Follows bodies and colliders through changes of state: nesting, instantiation from a template,
 * switched flags, sleep, collisions turned off and a replaced runtime. Each test makes a change
 * between steps and then reads poses, recorded calls or the body count to see that the simulation
 * took it up. The step counts rest on a fixed step of 0.02 s, so 50 steps are one second.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class LifecycleTests
{
    [Fact]
    public void NestedBodiesKeepTheirOwnWorldPosesWhileTheParentMoves()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody parent = Box(Vector3.Zero, name: "Parent");
        var childObject = new SceneObject("Child", parent.transform);
        childObject.transform.localPosition = new Vector3(3f, 0f, 0f);
        childObject.AddComponent<BoxCollider>();
        Rigidbody child = childObject.AddComponent<Rigidbody>();
        parent.velocity = new Vector3(0f, 1f, 0f);
        child.velocity = new Vector3(-1f, 0f, 0f);
        run.Step(50);

        // Each body moves by its own velocity; the child's world pose is not dragged along by its parent.
        Assert.Equal(1f, parent.transform.position.Y, 3);
        // One second at -1 m/s takes the child from 3 to 2; had the parent dragged it along, its
        // height would be 1 instead of 0.
        Assert.Equal(2f, child.transform.position.X, 3);
        Assert.Equal(0f, child.transform.position.Y, 3);

        // Game code moving the parent carries the child along (a teleport of both).
        parent.transform.position += new Vector3(10f, 0f, 0f);
        run.Step();
        // The child was at 2, gains 10 from the parent's move and loses 0.02 in one step of its
        // own motion, which gives 11.98.
        Assert.Equal(11.98f, child.transform.position.X, 2);
        Assert.Equal(10f, parent.position.X, 3);
    }

    [Fact]
    public void AnInstantiatedTemplateSimulatesWithItsAuthoredSettings()
    {
        HeadlessRunner run = NewRun();
        Floor();
        SceneObject template = SceneObject.CreateTemplate("Crate");
        BoxCollider box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 1f, 1f);
        box.material = new PhysicMaterial("Wood");
        Rigidbody rb = template.AddComponent<Rigidbody>();
        rb.mass = 7f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        // No connectedBody is set, so the joint ties the body to the world.
        FixedJoint joint = template.AddComponent<FixedJoint>();
        joint.breakForce = 1000f;

        SceneObject copy = EngineObject.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        run.Step(100);

        Rigidbody live = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(7f, live.mass);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, live.constraints);
        // The copy shares the template's material object rather than getting one of its own.
        Assert.Same(box.material, copy.GetComponent<BoxCollider>()!.material);
        Assert.Equal(1000f, copy.GetComponent<FixedJoint>()!.breakForce);

        // The fixed joint to the world holds the copy where it was made; the template never simulates.
        Assert.Equal(3f, live.position.Y, 2);
        // The two bodies are the floor and the copy, so a static collider counts and the template
        // does not.
        Assert.Equal(2, PhysicsModule.Current.BodyCount);
    }

    [Fact]
    public void SwitchingATriggerAndACollidersEnabledFlagTakesEffectAtTheNextStep()
    {
        HeadlessRunner run = NewRun();
        BoxCollider floor = Floor();
        Rigidbody box = Box(new Vector3(0f, 0.6f, 0f));
        run.Step(20);
        Assert.InRange(box.position.Y, 0.48f, 0.51f);

        floor.isTrigger = true;
        // Half a second of free fall covers about 1.2 m, enough to bring the centre from 0.5 to
        // well below 0.
        run.Step(25);
        Assert.True(box.position.Y < 0f, "a trigger does not hold the box");

        // The trigger flag is cleared before the collider is disabled, so the second fall can only
        // come from the enabled flag.
        floor.isTrigger = false;
        floor.enabled = false;
        box.transform.position = new Vector3(0f, 0.6f, 0f);
        box.velocity = Vector3.Zero;
        run.Step(25);
        Assert.True(box.position.Y < 0f, "a disabled collider does not hold the box");

        floor.enabled = true;
        box.transform.position = new Vector3(0f, 0.6f, 0f);
        box.velocity = Vector3.Zero;
        run.Step(20);
        Assert.InRange(box.position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void BodiesAtRestFallAsleepAndWakeWhenPushed()
    {
        HeadlessRunner run = NewRun();
        Floor();
        Rigidbody box = Box(new Vector3(0f, 0.5f, 0f));
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        run.Step(150);
        Assert.True(box.IsSleeping());
        // A sleeping body gets no more stay calls, so the count must stand still over ten steps;
        // falling asleep must not count as an exit either.
        int stays = rec.Count("stay:");
        run.Step(10);
        Assert.Equal(stays, rec.Count("stay:"));
        Assert.Equal(0, rec.Count("exit:"));

        // An impulse of 200 on 1 kg adds 200 m/s, and the body has to be awake as soon as the
        // force is added, before a step runs.
        box.AddForce(new Vector3(0f, 200f, 0f), ForceMode.Impulse);
        Assert.False(box.IsSleeping());
        run.Step(3);
        Assert.True(box.position.Y > 0.6f);
        Assert.Equal(1, rec.Count("exit:Floor"));

        box.Sleep();
        Assert.True(box.IsSleeping());
    }

    [Fact]
    public void ABodyWithCollisionsOffFallsThroughButStaysQueryable()
    {
        HeadlessRunner run = NewRun();
        Floor();
        Rigidbody box = Box(new Vector3(0f, 0.6f, 0f));
        run.Step(10);
        // The 0.1 m drop takes about 0.14 s, so after ten steps the box already rests on the floor
        // and an existing contact has to be let go.
        box.detectCollisions = false;
        run.Step(20);

        Assert.True(box.position.Y < 0f);
        Assert.Contains(box.GetComponent<Collider>()!, P.OverlapSphere(box.position, 0.1f));
    }

    [Fact]
    public void ComponentsOfAnOldRuntimeDoNotReachTheNewWorld()
    {
        NewRun();
        Rigidbody old = Box(Vector3.Zero);
        BoxCollider oldCollider = old.GetComponent<BoxCollider>()!;
        HeadlessRunner run = NewRun();
        // These writes go to components of the first runtime after a second one has started; they
        // must neither throw nor add a body to the new world.
        oldCollider.size = new Vector3(3f, 3f, 3f);
        old.velocity = Vector3.One;
        old.AddForce(Vector3.UnitX);
        run.Step(3);

        Assert.Equal(0, PhysicsModule.Current.BodyCount);
    }
}
