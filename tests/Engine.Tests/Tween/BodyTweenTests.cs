/*
 * Runs tweens on scene objects that carry a Rigidbody and checks that body and transform arrive
 * together. The tests build an object, start a tween on its transform or its body, step a
 * HeadlessRunner and compare positions, so nothing moves until Step is called.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tween;

namespace Engine.Tests.Tween;

public class BodyTweenTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMoveTweenCarriesTheBodyOfItsTransform(bool kinematic)
    {
        var run = new HeadlessRunner();
        var so = new SceneObject("Crate");
        so.AddComponent<BoxCollider>();
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = false;
        so.transform.TweenMoveX(5f, 0.5f).SetEase(Ease.Linear);
        // 45 frames are 0.75 s, so the 0.5 s move has ended whether the body is kinematic or not.
        run.Step(45);

        Assert.Equal(5f, rb.position.X, 2);
        Assert.Equal(5f, so.transform.position.X, 2);
    }

    [Fact]
    public void AJumpTweenCarriesAKinematicBodyAlongItsArc()
    {
        var run = new HeadlessRunner();
        var so = new SceneObject("Rocket");
        so.AddComponent<SphereCollider>();
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        so.transform.TweenJump(new Vector3(4, 0, 0), 2f, 1, 0.5f).SetEase(Ease.Linear);
        // 16 of the 30 frames give t of about 0.53, near the top of the arc: 4 × 0.53 × 0.47 × 2
        // is about 1.99.
        run.Step(16);
        Assert.InRange(rb.position.Y, 1.2f, 2.01f);
        run.Step(40);
        Assert.Equal(4f, rb.position.X, 2);
        Assert.Equal(0f, rb.position.Y, 2);
    }

    [Fact]
    public void ABodyTweenIsFoundByItsBodyAndEndsWithIt()
    {
        var run = new HeadlessRunner();
        var so = new SceneObject("Bunny");
        so.AddComponent<SphereCollider>();
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.useGravity = false;
        int completed = 0;
        rb.TweenJump(new Vector3(6, 0, 0), 3f, 1, 1f).SetEase(Ease.OutQuad).OnComplete(() => completed++);
        run.Step(30);
        Assert.True(rb.position.Y > 1f, "y " + rb.position.Y);
        Assert.True(Tweens.IsTweening(rb));
        // Completing on kill puts the body at the jump's end and runs OnComplete, halfway through
        // the second.
        Assert.Equal(1, Tweens.Kill(rb, complete: true));
        run.Step(2);
        Assert.Equal(6f, rb.position.X, 2);
        Assert.Equal(1, completed);

        rb.TweenMove(new Vector3(0, 5, 0), 1f);
        run.Step(10);
        EngineObject.Destroy(so);
        run.Step(60);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
