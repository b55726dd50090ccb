/*
 * Plays one Sandbox session in a real window with a scripted pointer and keys, then judges what
 * was seen. Play is a coroutine driven by the window fixture; it performs the taps and only
 * records its findings in a Run object. The test method makes its assertions after the window run
 * has returned. The stages build on each other: the character's panel and Flip come first, then
 * the bomb from the catalogue, then the keypad and the countdown.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using Game.Content;
using Game.Damage;
using Game.Ragdoll;
using Game.UI;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The action panel and the keypad in the Sandbox, played in the window with the pointer: a tap on the opening
/// character opens its actions beside it and Flip turns it; a time bomb from the catalogue, tapped, shows the keypad,
/// which clears the bomb's own countdown, types 12 and starts that countdown with OK; the display then follows it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ActionPanelWindowTests
{
    private readonly UIWindowFixture window;

    public ActionPanelWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void ATappedCharacterShowsItsActionsBesideItAndATappedTimeBombItsKeypad()
    {
        // Without a display or a usable window the test returns here and none of the checks below
        // run.
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        // The random suffix gives each run its own folder, so pictures from another run cannot be
        // mistaken for this one's.
        string dir = Path.Combine(Path.GetTempPath(), "action-panel-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var run = new Run(Path.Combine(dir, "action-panel.png"), Path.Combine(dir, "keypad.png"));
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            // The override is static and would outlast this test, so it is cleared even when the
            // run throws.
            DataPaths.OverrideStreamingAssets(null);
        }

        Assert.Equal("Attack Destroy Flip", run.Buttons);
        Assert.True(run.PanelBesideCharacter, "the panel does not stand beside the character");
        Assert.True(run.Flipped, "the Flip button did not turn the character about");
        Assert.False(run.DeadAfterTap, "the tap killed the character");
        Assert.Equal("1/10 alive", run.Counter);
        // The first number is the display as the keypad opens; the others follow the keys C, 1 and
        // 2. C clears to 0 and digits are appended, so 1 and then 2 make 12.
        Assert.Equal("5 0 1 12", run.KeypadShows);
        // Null means that Play ended before the typing, which fails here just as a countdown still
        // running does.
        Assert.False(run.StoppedByTyping is null || run.StoppedByTyping.Value, "typing did not stop the bomb's own countdown");
        Assert.Equal(11, run.SecondsLeft);
        Assert.Equal("11", run.FollowedDisplay);
        Assert.False(run.OpenAfterEmptyTap, "a tap on empty world left the keypad open");

        foreach (string shot in new[] { run.PanelShot, run.KeypadShot })
        {
            int colours = PngImage.Load(shot).SampledColours();
            // A blank or single-coloured picture would have far fewer colours, so this catches a
            // shot taken of nothing.
            Assert.True(colours > 50, shot + " shows " + colours + " colours");
        }

        DocImages.Publish((run.PanelShot, "action-panel.png"), (run.KeypadShot, "keypad.png"));

        // Reached only when every assertion has passed, so a failed run leaves its pictures in the
        // folder.
        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator Play(Run run)
    {
        var sandbox = new SandboxWindow();
        ScriptedInputSource input = sandbox.Input;
        try
        {
            // Here and below, a helper's steps are passed on one by one, so that the window gets
            // its frames between the helper's actions.
            foreach (object? step in sandbox.Open())
            {
                yield return step;
            }

            // The opening character, once its limbs are built and it stands: a tap on its head.
            foreach (object? step in WindowScenes.Wait(2.5f))
            {
                yield return step;
            }

            UIActionManager panel = UIActionManager.instance!;
            RagdollController character = EngineObject.FindObjectsOfType<RagdollController>().First();
            RagdollBodyPart head = character.bodyParts.First(p => p.partType == RagdollPartType.Head);
            // The screen point is worked out once, before the tap begins, so the character has to
            // be standing still by now.
            foreach (object? step in SandboxWindow.Tap(input, SandboxWindow.ScreenOf(head.transform.position)))
            {
                yield return step;
            }

            run.DeadAfterTap = character.isDead;
            // Hidden buttons are skipped, and the order of the list decides the order of the words
            // in the expected text.
            run.Buttons = string.Join(" ", panel.actionButton.Where(b => b.sceneObject.activeInHierarchy).Select(b => b.text!.text));
            Vector2 hips = SandboxWindow.ScreenOf(character.balanceJoint!.transform.position);
            Rect rect = panel.actionPanelRoot!.GetComponent<RectTransform>()!.GetScreenRect();
            // The panel's left edge must lie less than 150 pixels to the right of the hips, and
            // its height must span them. With the hips at (400, 300), a left edge at 450 passes,
            // while one at 390 or 560 fails.
            run.PanelBesideCharacter = rect.x > hips.X && rect.x < hips.X + 150f && rect.y < hips.Y && rect.yMax > hips.Y;
            input.MoveTo(1000f, 100f);
            foreach (object? step in AdsWindowTests.Shoot(run.PanelShot))
            {
                yield return step;
            }

            FlipAction flip = character.GetComponent<ActionManager>()!.GetActionItem<FlipAction>()!;
            // Kept from before the tap, because the flip is judged by a change of direction and
            // not by a particular value.
            int facing = flip.currentDir;
            UIActionButton flipButton = panel.actionButton.First(b => b.action is FlipAction);
            foreach (object? step in SandboxWindow.Tap(input, SandboxWindow.Centre(flipButton)))
            {
                yield return step;
            }

            // The tap must both turn the character and close the panel.
            run.Flipped = flip.currentDir != facing && !panel.IsOpen;
            // Read before the world is cleared below, while the character still counts.
            run.Counter = EngineObject.FindObjectsOfType<SpawnManager>().First().characterCountText!.text + (character.isDead ? " dead" : " alive");

            // A time bomb from the Explosives category, put down right of the middle.
            SpawnManager.Instance!.Clear();
            UIItemPanelManager catalogue = UIItemPanelManager.Instance!;
            // Found by name, so the test does not depend on the order of the categories.
            int explosives = Catalogue.Categories.ToList().FindIndex(c => c.name == Catalogue.ExplosivesName);
            catalogue.OpenPanel(explosives);
            // The panel gets a frame to open before its cells are used.
            yield return null;
            catalogue.GetPanel(explosives)!.cells.First(c => c.itemData?.name == "Time Bomb").OnClick();
            foreach (object? step in SandboxWindow.Press(input, Key.Space, SandboxWindow.ScreenOf(new Vector3(3f, 1.5f, 0f))))
            {
                yield return step;
            }

            DelayActive? bomb = null;
            // Polls for at most 120 frames and stops once a bomb exists, as the spawn need not
            // happen in the frame of the key press.
            for (int i = 0; i < 120 && bomb is null; i++)
            {
                bomb = EngineObject.FindObjectsOfType<DelayActive>().FirstOrDefault();
                yield return null;
            }

            if (bomb is null)
            {
                // Ends the run early but still passes through the finally block. KeypadShows stays
                // null, so the test method fails on it.
                yield break;
            }

            // A second passes before the bomb's position is turned into a screen point for the
            // tap.
            foreach (object? step in WindowScenes.Wait(1f))
            {
                yield return step;
            }

            UITimeBombInput keypad = panel.timeDelaySettingPanelRoot!;
            Transform keys = keypad.transform.Find("Keys")!;
            var shows = new List<string>();
            foreach (object? step in SandboxWindow.Tap(input, SandboxWindow.ScreenOf(bomb.transform.position)))
            {
                yield return step;
            }

            // The word "closed" takes the number's place if the tap did not open the keypad, so
            // the failed comparison shows the cause.
            shows.Add(keypad.sceneObject.activeInHierarchy ? keypad.timeText!.text : "closed");
            foreach (string key in new[] { "C", "1", "2" })
            {
                foreach (object? step in SandboxWindow.Tap(input, SandboxWindow.Centre(keys.Find(key)!)))
                {
                    yield return step;
                }

                shows.Add(keypad.timeText!.text);
            }

            run.KeypadShows = string.Join(" ", shows);
            // Holds the running state itself, so false is the wanted result: typing has halted the
            // countdown. It has to be read before OK starts it again.
            run.StoppedByTyping = bomb.isRunning;
            input.MoveTo(1000f, 100f);
            foreach (object? step in AdsWindowTests.Shoot(run.KeypadShot))
            {
                yield return step;
            }

            foreach (object? step in SandboxWindow.Tap(input, SandboxWindow.Centre(keys.Find("OK")!)))
            {
                yield return step;
            }

            // Just over one second, so that a single second has come off the typed 12 when the
            // value is read.
            foreach (object? step in WindowScenes.Wait(1.05f))
            {
                yield return step;
            }

            // One number covers three conditions: the countdown runs, OK has closed the keypad,
            // and the time is right. If either of the first two fails, it is -1.
            run.SecondsLeft = bomb.isRunning && !keypad.sceneObject.activeInHierarchy ? (int)bomb.delayActive : -1;
            // OK closed the keypad, so the bomb is tapped again to read the display while the
            // countdown runs.
            foreach (object? step in SandboxWindow.Tap(input, SandboxWindow.ScreenOf(bomb.transform.position)))
            {
                yield return step;
            }

            run.FollowedDisplay = keypad.timeText!.text;
            foreach (object? step in SandboxWindow.Tap(input, SandboxWindow.ScreenOf(new Vector3(-2f, 6f, 0f))))
            {
                yield return step;
            }

            run.OpenAfterEmptyTap = panel.IsOpen;
        }
        finally
        {
            // Runs after a normal end, an early exit or an exception, so the sandbox is closed in
            // each case.
            sandbox.Close();
        }

        // Gives the window one more frame after closing; the early exit above skips it.
        yield return null;
    }

    /// <summary>
    /// Carries results out of the coroutine, since an iterator cannot have ref or out parameters.
    /// Several starting values, such as null, -1 and an open panel, are ones the assertions reject,
    /// so a stage that was never reached does not pass.
    /// </summary>
    private sealed class Run(string panelShot, string keypadShot)
    {
        public string PanelShot { get; } = panelShot;

        public string KeypadShot { get; } = keypadShot;

        public string? Buttons { get; set; }

        public bool PanelBesideCharacter { get; set; }

        public bool Flipped { get; set; }

        public string? Counter { get; set; }

        public bool DeadAfterTap { get; set; }

        public string? KeypadShows { get; set; }

        /// <summary>
        /// True while the bomb's countdown still runs after typing, false once it has stopped, and
        /// null if that point was never reached.
        /// </summary>
        public bool? StoppedByTyping { get; set; }

        public int SecondsLeft { get; set; } = -1;

        public string? FollowedDisplay { get; set; }

        public bool OpenAfterEmptyTap { get; set; } = true;
    }
}
