/*
 * Runs the demo scripts for the bomb, the item wheel, the player and the camera in small scenes
 * built by hand. Each scene test makes its own VoxelWorld and advances it frame by frame, then
 * reads the state of the components. Tests that need input put a ScriptedInputSource into
 * InputModule.Current before the first step, and its keys, scrolls and pointer moves take effect
 * in the steps that follow.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Shardwright;

namespace Game.Tests.Voxel;

public class DemoBehaviourTests
{
    /// <summary>
    /// Without gravity and drag the only change in velocity is the push, and at mass 1 the velocity
    /// gained equals the impulse.
    /// </summary>
    private static Rigidbody Ball(Vector3 at)
    {
        var so = new SceneObject("Ball");
        so.transform.position = at;
        so.AddComponent<SphereCollider>().radius = 0.1f;
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.useGravity = false;
        rb.drag = 0f;
        return rb;
    }

    /// <summary>
    /// The delay of 100 s keeps the fuse from going off during a test; the tests call Explode
    /// themselves or set a shorter delay.
    /// </summary>
    private static Demo_Bomb Bomb(float force, float radius)
    {
        Demo_Bomb bomb = new SceneObject("Bomb").AddComponent<Demo_Bomb>();
        bomb.force = force;
        bomb.radius = radius;
        bomb.triggerDelay = 100f;
        return bomb;
    }

    /// <summary>
    /// The force is 10, so the expected speed is 10 / distance: 10 / 2 = 5 and 10 / 0.5 = 20. Every
    /// distance lies inside the bomb's radius of 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(2f, 5f)]
    [InlineData(0.5f, 20f)]
    [InlineData(0f, 0f)]   // at the centre: no direction, so no push (and never NaN)
    public void ABlastPushesABodyAwayWithItsForceOverTheDistance(float distance, float expected)
    {
        using var w = new VoxelWorld();
        Rigidbody body = Ball(new Vector3(distance, 0f, 0f));
        Demo_Bomb bomb = Bomb(10f, 3f);
        w.Run.Step();

        bomb.Explode();
        w.Run.Step();

        Vector3 v = body.velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), "velocity " + v);
        Assert.Equal(expected, v.X, 0.05f);
        Assert.Equal(0f, v.Y, 0.05f);
        // The formula alone is held to a much tighter tolerance than the velocity, which has been
        // through a physics step.
        Assert.Equal(expected, Demo_Bomb.PushImpulse(new Vector3(distance, 0f, 0f), 10f).X, 1e-4f);
        Assert.False(bomb.IsAlive());
    }

    [Fact]
    public void ABlastCutsIntoTheVoxelModelsWithinReachAndSparesTheOthers()
    {
        using var w = new VoxelWorld();
        VoxelObject near = DestructionTests.Block(w, 6, 6, 6, name: "Near");
        VoxelObject far = DestructionTests.Block(w, 6, 6, 6, name: "Far");
        // 30 units away against a blast radius of 4.
        far.transform.position = new Vector3(30f, 0f, 0f);
        int nearBefore = near.GetVoxelCount(), farBefore = far.GetVoxelCount();
        Demo_Bomb bomb = Bomb(2f, 4f);
        bomb.transform.position = DestructionTests.World(near, new Vector3(3f, 3f, 3f));

        bomb.Explode();
        // The result is asserted so that a build which does not finish fails here, before the
        // voxels are counted.
        Assert.True(w.StepUntilBuilt(near, far));

        Assert.True(near.GetVoxelCount() < nearBefore, "the near model kept all " + nearBefore + " voxels");
        Assert.Equal(farBefore, far.GetVoxelCount());
    }

    [Fact]
    public void TheFuseWaitsItsDelayInGameTime()
    {
        // At 0.1 s a frame the first loop ends at 0.8 s, before the delay of 1 s, and the second
        // at 1.3 s, after it. The margins absorb rounding and the frame in which the fuse starts.
        using var w = new VoxelWorld(0.1f);
        Demo_Bomb bomb = Bomb(1f, 1f);
        bomb.triggerDelay = 1f;
        for (int i = 0; i < 8; i++)
        {
            w.Run.Step();
        }

        Assert.True(bomb.IsAlive());
        for (int i = 0; i < 5; i++)
        {
            w.Run.Step();
        }

        Assert.False(bomb.IsAlive());
    }

    /// <summary>
    /// The cases all follow from current minus the rounded scroll, where a result below 0 gives the
    /// last slot and one past the end gives 0. Slot 1 with a scroll of 1.5 gives 1 - 2 = -1, hence
    /// 2; slot 0 with -3 gives 3, hence 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 3, 2)]      // one notch up from the first slot wraps to the last
    [InlineData(2, -1f, 3, 0)]     // one notch down from the last wraps to the first
    [InlineData(1, 1f, 3, 0)]
    [InlineData(1, -1f, 3, 2)]
    [InlineData(1, 0.5f, 3, 1)]    // half a notch rounds to even: no move
    [InlineData(1, 1.5f, 3, 2)]    // one and a half rounds to two: before the first, so the last
    [InlineData(0, -3f, 3, 0)]     // past the end lands on the first, not further round
    [InlineData(0, 1f, 1, 0)]
    public void TheWheelChoosesTheNeighbouringSlotAndWrapsAtBothEnds(int current, float scroll, int count, int expected) =>
        Assert.Equal(expected, Demo_SimpleInventory.NextItem(current, scroll, count));

    [Fact]
    public void ChoosingASlotShowsItsPictureAndSwitchesItsObjects()
    {
        using var w = new VoxelWorld();
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        var sword = new SceneObject("Sword");
        var bomb = new SceneObject("Bomb");
        var canvas = new SceneObject("HUD");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Image swordIcon = new SceneObject("Sword Icon", canvas.transform).AddComponent<Image>();
        Image bombIcon = new SceneObject("Bomb Icon", canvas.transform).AddComponent<Image>();
        Demo_SimpleInventory inventory = new SceneObject("Inventory").AddComponent<Demo_SimpleInventory>();
        // Each item switches its own object on and the other's off, so moving between the two in
        // either direction leaves exactly one active.
        inventory.items =
        [
            new Item { overlay = swordIcon, activateObj = [sword], deactivateObj = [bomb] },
            new Item { overlay = bombIcon, activateObj = [bomb], deactivateObj = [sword] },
        ];

        w.Run.Step();
        // The first frame applies slot 0 without any input. The tuple holds the slot, the two
        // icons, then the two objects, each pair with the sword first.
        Assert.Equal((0, true, false, true, false), (inventory.currentItem, swordIcon.enabled, bombIcon.enabled, sword.activeSelf, bomb.activeSelf));

        // With two slots, one notch up from 0 gives -1 and wraps to 1; the notch down further on
        // gives 2 and wraps back to 0.
        input.Scroll(1f);
        w.Run.Step();
        Assert.Equal((1, false, true, false, true), (inventory.currentItem, swordIcon.enabled, bombIcon.enabled, sword.activeSelf, bomb.activeSelf));

        input.Scroll(-1f);
        w.Run.Step();
        Assert.Equal((0, true, false, true, false), (inventory.currentItem, swordIcon.enabled, bombIcon.enabled, sword.activeSelf, bomb.activeSelf));
    }

    [Fact]
    public void ThePlayerWalksWhereItLooksAndFreesTheCursorWhenItGoes()
    {
        using var w = new VoxelWorld();
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        SceneObject floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        // The cube is 1 high and centred at -0.5, which puts the top of the floor at y = 0.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(40f, 1f, 40f);

        var player = new SceneObject("Player") { layer = 2 };
        player.transform.position = new Vector3(0f, 0.95f, 0f);
        _ = new SceneObject("Look", player.transform);
        var head = new SceneObject("Head", player.transform);
        head.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        var check = new SceneObject("Ground Check", player.transform);
        // 0.9 is half the capsule's height of 1.8, so the check sits at the player's feet.
        check.transform.localPosition = new Vector3(0f, -0.9f, 0f);
        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.height = 1.8f;
        capsule.radius = 0.35f;
        Rigidbody rb = player.AddComponent<Rigidbody>();
        rb.mass = 3f;
        rb.drag = 6f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraController>().head = head.transform;
        Movement move = player.AddComponent<Movement>();
        move.cam = cam.transform;
        // Leaves out layer 2, the player's own, or the ground check could find the player's
        // capsule and report ground in mid-air.
        move.groundlayer = Layers.All & ~(1 << 2);
        move.groundheckradius = 0.2f;
        move.mousesensitivity = 2f;

        // The capsule starts 0.05 above the floor; these frames let it drop and come to rest
        // before grounded is read.
        for (int i = 0; i < 30; i++)
        {
            w.Run.Step();
        }

        Assert.True(move.grounded);
        Assert.True(InputModule.Current.CursorLocked);
        Assert.Same(move, Movement.instance);

        // 450 pixels to the right at 0.2 degrees a pixel: a quarter turn, so W now walks along +x.
        input.MoveTo(input.Position.X + 450f, input.Position.Y);
        w.Run.Step();
        Assert.Equal(90f, move.desiredX, 0.5f);
        // look is not assigned in this test, so Movement has to have found it by itself.
        Assert.Equal(new Vector3(1f, 0f, 0f).X, move.look!.forward.X, 0.01f);

        Vector3 start = rb.position;
        // The key counts as held until ReleaseKey, so one press covers all 60 frames.
        input.PressKey(Key.W);
        for (int i = 0; i < 60; i++)
        {
            w.Run.Step();
        }

        input.ReleaseKey(Key.W);
        Vector3 moved = rb.position - start;
        Assert.True(moved.X > 1f, "walked " + moved);
        // Allows a sideways drift of up to a tenth of the way walked, since the turn is only close
        // to 90 degrees.
        Assert.True(MathF.Abs(moved.Z) < 0.1f * moved.X, "walked " + moved);
        Assert.Equal(head.transform.position, cam.transform.position);
        // No frame has run since the key was released, so the player is still moving. Y is the
        // speed along the view, not upwards.
        Assert.True(move.FindVelRelativeToLook().Y > 0f, "forward speed " + move.FindVelRelativeToLook());

        EngineObject.Destroy(player);
        EngineObject.Destroy(cam);
        // Lets the destruction take effect. The cursor lock and the static instance outlive the
        // scene objects unless they are given back here.
        w.Run.Step();
        Assert.False(InputModule.Current.CursorLocked);
        Assert.Null(Movement.instance);
    }

    [Fact]
    public void ASecondShakeDuringAShakeIsIgnored()
    {
        using var w = new VoxelWorld(0.1f);
        var head = new SceneObject("Head");
        // Away from the origin, so the final comparison cannot pass merely because the camera was
        // left at its default position.
        head.transform.position = new Vector3(1f, 2f, 3f);
        CameraController cam = new SceneObject("Camera").AddComponent<CameraController>();
        cam.head = head.transform;
        w.Run.Step();

        cam.Shake(0.5f, 0.2f);
        Coroutine? first = cam.currentShake;
        cam.Shake(5f, 0.2f);
        // The same coroutine object shows that the stronger second call neither replaced nor
        // restarted the running shake.
        Assert.Same(first, cam.currentShake);
        // Eight frames of 0.1 s are well past the shake's 0.2 s, after which no offset from the
        // head may remain.
        for (int i = 0; i < 8; i++)
        {
            w.Run.Step();
        }

        Assert.False(cam.shaking);
        Assert.Null(cam.currentShake);
        Assert.Equal(head.transform.position, cam.transform.position);
    }
}
