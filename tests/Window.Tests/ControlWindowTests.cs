/*
 * Drives one sandbox session in the shared window with scripted mouse input and checks that a
 * character can be steered and can fire from its control panel. The test hands Play to
 * SandboxWindow.RunPlay, and Play yields once per frame while it places the characters, opens the
 * panel, drags the stick and taps the ability button. What Play measures goes into a Run object,
 * which the test asserts on after the session ends. The steps build on each other: the panel can
 * only be found once the character has landed and been tapped.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content;
using Game.Damage;
using Game.Ragdoll;
using Game.UI;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// A fighter steered as a player steers it: the Speaker Man picked in the catalogue and spawned in the air, tapped,
/// Control in its action panel, the on-screen stick held to the right, then the rockets' button tapped.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ControlWindowTests
{
    private readonly UIWindowFixture window;

    public ControlWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void TheSpeakerManIsSteeredWithTheStickAndFiresItsRocketsFromItsButton()
    {
        // Without a display or a usable window the test returns early and counts as passed, so a
        // green result on such a machine proves nothing about steering.
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        var run = new Run();
        // The second picture's path is derived from the first, so "x.png" gives "x.cast.png". The
        // same derivation is repeated below for the assertions, and the two must change together.
        string moveShot = SandboxWindow.RunPlay(window, "control-move", path => Play(run, path, Path.ChangeExtension(path, ".cast.png")));
        string castShot = Path.ChangeExtension(moveShot, ".cast.png");

        Assert.True(run.Steered, "the control panel opened on the Speaker Man");
        Assert.True(run.Landed, "it fell to the floor: " + run.LandedY);
        Assert.True(run.Walked > 1f, "the stick walked it " + run.Walked + " to the right");
        Assert.True(run.Facing > 0.9f, "it faces its way: " + run.Facing);
        Assert.True(run.RocketsFlying, "the rockets fly after the button");
        Assert.InRange(run.CooldownShade, 0.5f, 1f);

        foreach (string shot in new[] { moveShot, castShot })
        {
            // A blank or single-colour picture fails here, since more than 50 sampled colours are
            // asked for.
            int colours = PngImage.Load(shot).SampledColours();
            Assert.True(colours > 50, shot + " shows " + colours + " colours");
        }

        DocImages.Publish((moveShot, "control-move.png"), (castShot, "control-cast.png"));

        // Reached only when the assertions above have passed, so a failing run leaves both
        // pictures on disk to look at.
        File.Delete(moveShot);
        File.Delete(castShot);
    }

    /// <summary>
    /// Turns an item's display name into its cell index within the characters category by trying
    /// the first 64 indices. Missing cells and cells without data compare as null and are skipped;
    /// a name that is not found throws, which stops the run before anything is placed in the wrong
    /// spot.
    /// </summary>
    private static int CellOf(string name)
    {
        int category = Catalogue.Categories.ToList().FindIndex(c => c.name == Catalogue.CharactersName);
        for (int i = 0; i < 64; i++)
        {
            if (UIItemPanelManager.Instance!.GetCellByCategory(category, i)?.itemData?.name == name)
            {
                return i;
            }
        }

        throw new InvalidOperationException("no cell " + name);
    }

    private static IEnumerator Play(Run run, string moveShot, string castShot)
    {
        var sandbox = new SandboxWindow();
        try
        {
            foreach (object? step in sandbox.Open())
            {
                yield return step;
            }

            // Empties the sandbox first, because the speaker is later picked out of the living
            // items by search.
            SpawnManager.Instance!.Clear();
            foreach (object? step in SandboxWindow.Place(sandbox.Input, Catalogue.CharactersName, CellOf("Worker"), new Vector3(9f, 1f, 0f)))
            {
                yield return step;
            }

            // Spawned at a height of 4 so that it has to fall; the landing check below expects its
            // origin under 0.3 by the time this step is over.
            foreach (object? step in SandboxWindow.PlaceAndSettle(sandbox.Input, Catalogue.CharactersName, CellOf("Speaker Man"), new Vector3(-5f, 4f, 0f), 2.5f))
            {
                yield return step;
            }

            SpawnManager spawns = SpawnManager.Instance!;
            // Takes the first living item that has a MyCharacterController, so the Worker placed
            // earlier must not match or the wrong character would be measured.
            MyCharacterController speaker = spawns.GetAllItemByCategory(spawns.livingCategory)
                .Select(o => o.GetComponent<MyCharacterController>()).First(c => c is not null)!;
            run.LandedY = speaker.transform.position.Y;
            run.Landed = run.LandedY < 0.3f;

            // The origin is close to the floor after landing, so the tap is aimed 1.2 above it to
            // hit the body.
            foreach (object? step in SandboxWindow.ActOn<ControlAction>(sandbox.Input, speaker.transform.position + new Vector3(0f, 1.2f, 0f)))
            {
                yield return step;
            }

            UIControlPanel panel = UIManager.Instance!.controlPanel!;
            // An open panel is not enough: it must also be bound to this very character, or the
            // stick would steer another one.
            run.Steered = panel.sceneObject.activeInHierarchy && ReferenceEquals(panel.characterController, speaker);

            // Hold the stick's knob and pull it to the right.
            float startX = speaker.transform.position.X;
            Vector2 knob = SandboxWindow.Centre(panel.transform.Find("Stick")!.Find("Knob")!.GetComponent<RectTransform>()!);
            // The press gets a frame of its own at the knob's centre before the pointer moves, so
            // the drag starts on the knob.
            sandbox.Input.MoveTo(knob.X, knob.Y).PressLeft();
            yield return null;
            // Moves 8 pixels a frame for ten frames, which ends 80 pixels right of the knob's
            // centre.
            for (int i = 1; i <= 10; i++)
            {
                sandbox.Input.MoveTo(knob.X + (i * 8f), knob.Y);
                yield return null;
            }

            // The button stays down through this wait and the picture after it, so the character
            // keeps walking and is photographed on the move.
            foreach (object? step in WindowScenes.Wait(1f))
            {
                yield return step;
            }

            foreach (object? step in AdsWindowTests.Shoot(moveShot))
            {
                yield return step;
            }

            sandbox.Input.ReleaseLeft();
            yield return null;
            run.Walked = speaker.transform.position.X - startX;
            // The character's local -X is treated as its front. Turned into world space, its X
            // part is 1 when it faces right and -1 when it faces left; the test's 0.9 allows about
            // 25 degrees off.
            run.Facing = speaker.transform.TransformDirection(-Vector3.UnitX).X;

            foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(panel.transform.Find("Ability 1")!.GetComponent<RectTransform>()!)))
            {
                yield return step;
            }

            SandboxWindow.Park(sandbox.Input);

            // Arms up and the rockets just away.
            foreach (object? step in WindowScenes.Wait(0.6f))
            {
                yield return step;
            }

            SpeakerMan rockets = speaker.GetComponentInChildren<SpeakerMan>()!;
            // The count is checked first because All is true for an empty list, which would report
            // rockets in flight when there are none.
            run.RocketsFlying = rockets.listRocket.Count > 0 && rockets.listRocket.All(r => r.activeInHierarchy);
            run.CooldownShade = panel.abilityDisplays[0].cdImg!.fillAmount;
            foreach (object? step in AdsWindowTests.Shoot(castShot))
            {
                yield return step;
            }
        }
        finally
        {
            // Runs when a step throws as well, so the next test in the shared window does not
            // inherit this sandbox.
            sandbox.Close();
        }
    }

    /// <summary>
    /// Carries the measurements out of the iterator, which can only yield steps. The defaults of
    /// false and zero fail the assertions, so a step that never ran cannot pass unnoticed.
    /// </summary>
    private sealed class Run
    {
        public bool Steered { get; set; }

        public bool Landed { get; set; }

        public float LandedY { get; set; }

        public float Walked { get; set; }

        public float Facing { get; set; }

        public bool RocketsFlying { get; set; }

        public float CooldownShade { get; set; }
    }
}
