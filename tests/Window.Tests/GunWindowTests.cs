/*
 * Plays a whole gunfight with scripted input: a pistol is placed, held with the left button, aimed
 * with the right one and left to fire at a character. Play does this frame by frame and stores its
 * findings in a Run object, which the test asserts on after SandboxWindow.RunPlay returns the
 * picture's path. The shot counter is attached before the pistol is touched, and the bullets are
 * counted last, after their lifetime has run out. If the pistol or the character is missing, Play
 * stops early and the assertions report it.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Storage;
using Game.Content;
using Game.Items;
using Game.Ragdoll;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// A pistol picked in the catalogue and placed beside a character, as a player does, then held with the mouse as
/// a finger, lifted, and aimed at the character with the right button as a second finger: it shoots the character,
/// whose limbs lose health. The picture, taken while it fires, is docs/images/gun.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GunWindowTests
{
    /// <summary>
    /// Passed to the sandbox when it opens; with the pistol at X 0.5, the target stands about 3
    /// units to its right.
    /// </summary>
    private const float CharacterX = 3.5f;

    private static readonly Vector3 GunPoint = new(0.5f, 0.5f, 0f);

    private readonly UIWindowFixture window;

    public GunWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void AHeldPistolAimedWithASecondFingerShootsACharacter()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        var run = new Run();
        string shot = SandboxWindow.RunPlay(window, "gun", path => Play(run, path));

        Assert.True(run.Placed, "the pistol picked in the catalogue was not placed");
        Assert.True(run.Held, "the press on the pistol did not hold it");
        // Counts shots fired between the moment the listener is attached and the end of the aiming
        // window, so a single lucky shot is not enough.
        Assert.True(run.Shots >= 3, "the held pistol fired " + run.Shots + " times");
        Assert.True(run.Hurt >= 1, "no limb of the character lost health");
        Assert.True(run.LeftOver == 0, run.LeftOver + " projectiles outlived their lifetime");
        Assert.True(File.Exists(shot), "no picture");

        DocImages.Publish((shot, "gun.png"));

        File.Delete(shot);
    }

    private static IEnumerator Play(Run run, string shot)
    {
        var sandbox = new SandboxWindow();
        ScriptedInputSource input = sandbox.Input;
        try
        {
            foreach (object? step in sandbox.OpenWithWorkers(CharacterX))
            {
                yield return step;
            }

            foreach (object? step in SandboxWindow.PlaceAndSettle(input, Catalogue.GunsName, 0, GunPoint, 0.8f))
            {
                yield return step;
            }

            // FirstOrDefault lets a missing object end in a readable assertion instead of an
            // exception. Without a pistol, Placed stays false; with a pistol but no character,
            // Placed is true and the check on Held fails.
            Gun? gun = EngineObject.FindObjectsOfType<Gun>().FirstOrDefault();
            RagdollController? character = EngineObject.FindObjectsOfType<RagdollController>().FirstOrDefault();
            run.Placed = gun is not null;
            if (gun is null || character is null)
            {
                yield break;
            }

            int shots = 0;
            // Attached before the pistol is grabbed so that the first shot is counted too.
            gun.onFire.AddListener(() => shots++);

            // Held by its middle and lifted to shoulder height.
            Vector3 at = gun.GetComponents<Collider>().First(c => c.enabled).bounds.center with { Z = 0f };
            Vector2 grab = SandboxWindow.ScreenOf(at);
            input.MoveTo(grab.X, grab.Y).PressLeft();
            yield return null;
            // The joint exists only once the press has been handled, hence the frame in between.
            run.Held = gun.GetComponent<MyLeanDragJoint>()!.jointTrans.IsAlive();
            // The lift is 1.6 world units, converted to a screen point so that the pointer's path
            // does not depend on the camera's scale.
            Vector2 lifted = SandboxWindow.ScreenOf(at + new Vector3(0f, 1.6f, 0f));
            for (int i = 1; i <= 20; i++)
            {
                Vector2 p = Vector2.Lerp(grab, lifted, i / 20f);
                input.MoveTo(p.X, p.Y);
                yield return null;
            }

            foreach (object? step in WindowScenes.Wait(0.5f))
            {
                yield return step;
            }

            // The second finger on the character's chest: the pistol turns to it and fires.
            RagdollBodyPart chest = character.GetComponentsInChildren<RagdollBodyPart>().OrderByDescending(p => p.transform.position.Y).Skip(1).First();
            Vector2 aim = SandboxWindow.ScreenOf(chest.transform.position with { Z = 0f });
            // The left button is still down here, so the pistol remains held while the right
            // button aims it.
            input.PressRight();
            input.MoveTo(aim.X, aim.Y);
            float end = Time.time + 1.2f;
            bool pictured = false;
            // Keeps aiming for 1.2 seconds. The picture is taken once, at the first frame with a
            // shot counted and a bullet still in the scene; time spent on it counts towards the
            // 1.2 seconds.
            while (Time.time < end)
            {
                if (!pictured && shots >= 1 && EngineObject.FindObjectsOfType<Bullet>().Count > 0)
                {
                    pictured = true;
                    foreach (object? step in AdsWindowTests.Shoot(shot))
                    {
                        yield return step;
                    }
                }

                yield return null;
            }

            // Takes a picture anyway when no bullet was ever caught in flight, so there is an
            // image to look at and the failure comes from the shot count instead.
            if (!pictured)
            {
                foreach (object? step in AdsWindowTests.Shoot(shot))
                {
                    yield return step;
                }
            }

            // Copied before the buttons are released, so it covers just the time in which the
            // pistol was held.
            run.Shots = shots;
            input.ReleaseRight();
            input.ReleaseLeft();
            SandboxWindow.Park(input);
            List<RagdollBodyPart> limbs = [.. character.GetComponentsInChildren<RagdollBodyPart>()];
            // A limb counts as hurt when its health is below its own maximum; one such limb
            // satisfies the test.
            run.Hurt = limbs.Count(p => p.currentHealth < p.maxHealth);

            // Whatever was fired is gone once the bullets' lifetime has run.
            foreach (object? step in WindowScenes.Wait(GunTemplates.BulletLifetime + 0.2f))
            {
                yield return step;
            }

            run.LeftOver = EngineObject.FindObjectsOfType<Bullet>().Count;
        }
        finally
        {
            sandbox.Close();
        }

        yield return null;
    }

    /// <summary>
    /// Results handed from Play to the test. LeftOver alone would pass with its default of zero;
    /// the other values fail with theirs, which exposes a run that stopped early.
    /// </summary>
    private sealed class Run
    {
        public bool Placed { get; set; }

        public bool Held { get; set; }

        public int Shots { get; set; }

        public int Hurt { get; set; }

        public int LeftOver { get; set; }
    }
}
