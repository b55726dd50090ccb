/*
 * Plays a mouse drag on a ragdoll in the sandbox and checks that it can be held, carried and
 * thrown at the right wall. The test starts Play through the window fixture, and Play moves a
 * scripted pointer with DragTo, one position per frame, while physics follows. Each phase needs
 * the one before it: the pan makes room on screen, the press on the head creates the joint, and
 * the speed at release carries the character to the wall. Readings go into a Run object that the
 * test checks once the window run is over.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Game.Ragdoll;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The Sandbox's opening character held by its head with the mouse, as a finger: the camera is panned toward the
/// right wall first, the character is lifted and carried, then swung toward the wall and let go on the way. The
/// pictures while it is held and after the throw are docs/images/drag-held.png and docs/images/drag-thrown.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DragWindowTests
{
    private readonly UIWindowFixture window;

    public DragWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void ACharacterHeldByTheHeadIsCarriedAndThrownAgainstTheWall()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        // A new folder for each run, so pictures from an earlier or parallel run cannot be
        // mistaken for this one's.
        string dir = Path.Combine(Path.GetTempPath(), "drag-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var run = new Run(Path.Combine(dir, "held.png"), Path.Combine(dir, "thrown.png"));
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            // Resets the asset folder even when the run throws, because the override is shared by
            // the whole process.
            DataPaths.OverrideStreamingAssets(null);
        }

        Assert.True(run.Panned > 2f, "the drag on empty world panned the camera by " + run.Panned);
        Assert.True(run.Grabbed, "the press on the head grabbed nothing");
        Assert.True(run.Lifted > 1f, "the held head rose by " + run.Lifted);
        Assert.True(run.ThrowSpeed > 4f, "let go at " + run.ThrowSpeed + " m/s");
        Assert.True(run.AnchorGone, "the anchor outlived the release");
        // ReachedX starts at zero and only grows, so this asks that some limb got beyond 12 at one
        // moment, not that it stayed there.
        Assert.True(run.ReachedX > 12f, "the thrown character got to x = " + run.ReachedX + ", the wall stands at 15");
        Assert.True(run.Hit, "the character never touched the right wall");

        foreach (string shot in new[] { run.HeldShot, run.ThrownShot })
        {
            PngImage img = PngImage.Load(shot);
            Assert.True(img.Width == 1280 && img.Height == 720, shot + " is " + img.Width + "x" + img.Height);
        }

        DocImages.Publish((run.HeldShot, "drag-held.png"), (run.ThrownShot, "drag-thrown.png"));

        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Moves the pointer in a straight line, one step a frame, ending exactly on the target. The
    /// start point itself is not sent, so the caller must have moved there and pressed already.
    /// From X 1100 to 700 in 20 frames makes 20 pixels a frame.
    /// </summary>
    private static IEnumerable<object?> DragTo(ScriptedInputSource input, Vector2 from, Vector2 to, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, (float)i / frames);
            input.MoveTo(p.X, p.Y);
            yield return null;
        }
    }

    private static IEnumerator Play(Run run)
    {
        var sandbox = new SandboxWindow();
        ScriptedInputSource input = sandbox.Input;
        try
        {
            foreach (object? step in sandbox.Open())
            {
                yield return step;
            }

            // Landed, with its limbs' voxel models built.
            foreach (object? step in WindowScenes.Wait(2.5f))
            {
                yield return step;
            }

            RagdollController character = EngineObject.FindObjectsOfType<RagdollController>().First();
            RagdollBodyPart head = character.GetComponentsInChildren<RagdollBodyPart>().First(p => p.partType == RagdollPartType.Head);
            Transform camera = Engine.Rendering.Camera.main!.transform;

            // A drag on empty sky to the left pans the camera right, toward the wall.
            float cameraX = camera.position.X;
            input.MoveTo(1100f, 600f).PressLeft();
            yield return null;
            foreach (object? step in DragTo(input, new Vector2(1100f, 600f), new Vector2(700f, 600f), 20))
            {
                yield return step;
            }

            input.ReleaseLeft();
            yield return null;
            // Positive when the camera moved right, the opposite way to the pointer.
            run.Panned = camera.position.X - cameraX;

            // The head, held: lifted and carried right.
            float headY = head.transform.position.Y;
            // At the middle of the head's collider: the limb's origin is its joint, at the neck.
            Vector3 headAt = head.GetComponentsInChildren<Engine.Physics.Collider>().First(c => c.enabled && !c.isTrigger).bounds.center;
            // Z is set to 0 before projecting, so the grab point is taken on that plane whatever
            // the collider's own depth.
            Vector2 grab = SandboxWindow.ScreenOf(headAt with { Z = 0f });
            input.MoveTo(grab.X, grab.Y).PressLeft();
            // The press is handled during this frame; only afterwards can jointTrans tell whether
            // the head was caught.
            yield return null;
            MyLeanDragJoint drag = head.GetComponent<MyLeanDragJoint>()!;
            run.Grabbed = drag.jointTrans.IsAlive();
            // 120 pixels right and 260 up over 40 frames, which is 3 and 6.5 pixels a frame, slow
            // enough to carry the body rather than fling it.
            Vector2 carried = grab + new Vector2(120f, 260f);
            foreach (object? step in DragTo(input, grab, carried, 40))
            {
                yield return step;
            }

            // The head trails the pointer, so the body gets time to catch up before its height is
            // read.
            foreach (object? step in WindowScenes.Wait(0.6f))
            {
                yield return step;
            }

            run.Lifted = head.transform.position.Y - headY;
            foreach (object? step in AdsWindowTests.Shoot(run.HeldShot))
            {
                yield return step;
            }

            // Swung hard toward the wall and let go on the way.
            Transform? anchor = drag.jointTrans;
            // 420 pixels in 8 frames is 52.5 a frame, against 3 while carrying; this is where the
            // throw gets its speed.
            foreach (object? step in DragTo(input, carried, carried + new Vector2(420f, 40f), 8))
            {
                yield return step;
            }

            Engine.Physics.Rigidbody body = head.GetComponent<Engine.Physics.Rigidbody>()!;
            // Read before the button is let go, while the joint still drives the head, so this is
            // the speed the throw starts with.
            run.ThrowSpeed = body.velocity.X;
            input.ReleaseLeft();
            yield return null;
            yield return null;
            run.AnchorGone = !anchor.IsAlive();
            float wall = MapManager.Instance!.worldBounds.maxX;
            // Follows the farthest limb for at most 1.5 seconds. A hit means a limb's origin came
            // within 0.6 of the wall, for example beyond 14.4 when the wall is at 15. After a hit
            // the loop may end early, but not before 0.3 seconds have passed (1.5 minus 1.2), so
            // the picture shows the character well after the release.
            for (float end = Time.time + 1.5f; Time.time < end;)
            {
                float x = character.GetComponentsInChildren<RagdollBodyPart>().Max(p => p.transform.position.X);
                run.ReachedX = MathF.Max(run.ReachedX, x);
                run.Hit |= x > wall - 0.6f;
                yield return null;
                if (run.Hit && Time.time > end - 1.2f)
                {
                    break;
                }
            }

            foreach (object? step in AdsWindowTests.Shoot(run.ThrownShot))
            {
                yield return step;
            }
        }
        finally
        {
            // Closes the sandbox even when a step throws, since the window goes on to serve other
            // tests.
            sandbox.Close();
        }

        yield return null;
    }

    /// <summary>
    /// Takes the picture paths in and carries the readings out. The zero and false defaults fail
    /// the assertions, so a phase that was skipped shows up as a failure.
    /// </summary>
    private sealed class Run(string heldShot, string thrownShot)
    {
        public string HeldShot { get; } = heldShot;

        public string ThrownShot { get; } = thrownShot;

        public float Panned { get; set; }

        public bool Grabbed { get; set; }

        public float Lifted { get; set; }

        public float ThrowSpeed { get; set; }

        public bool AnchorGone { get; set; }

        public float ReachedX { get; set; }

        public bool Hit { get; set; }
    }
}
