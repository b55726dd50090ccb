/*
 * Plays one session in the sandbox window and checks what its HUD shows after three taps. The test
 * hands the iterator Play to the window fixture, which steps through it, and each nested foreach
 * passes the steps of a helper on to that runner. Play writes what it reads into a Run object, and
 * the assertions are made only after the window run has ended. The taps build on each other: Undo
 * counts down from the four Workers, and Clear empties what Undo left.
 */
using System.Collections;
using Engine.Core;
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
/// The Sandbox's HUD played in the window with the pointer: four Workers, the attack switch sets them all
/// attacking and shows its on look, Undo takes back the last one, Clear empties the world with its toast.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests
{
    private readonly UIWindowFixture window;

    public HudWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void TheAttackSwitchUndoAndClearWorkFromTheHud()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "hud-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var run = new Run(Path.Combine(dir, "hud.png"));
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            // Runs even when Play throws, so that no override of the assets folder outlives this
            // test.
            DataPaths.OverrideStreamingAssets(null);
        }

        Assert.Equal("4/10 1111 " + HudView.AttackOn, run.AfterSwitch);
        Assert.Equal("3/10", run.AfterUndo);
        Assert.Equal("0 " + UIBottomBarMenu.ClearMessage, run.AfterClear);

        int colours = PngImage.Load(run.Shot).SampledColours();
        Assert.True(colours > 50, run.Shot + " shows " + colours + " colours");
        DocImages.Publish((run.Shot, "hud.png"));

        // Reached only when the assertions hold; after a failure the folder and its picture stay
        // for inspection.
        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator Play(Run run)
    {
        var sandbox = new SandboxWindow();
        try
        {
            foreach (object? step in sandbox.OpenWithWorkers(-1f, 1.5f, 4f, 6.5f))
            {
                yield return step;
            }

            UIItemPanelManager.Instance!.HideItemPanel();
            UIManager hud = UIManager.Instance!;
            Transform root = hud.root!.transform;
            foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(root.Find("AllAttack")!.GetComponent<RectTransform>()!)))
            {
                yield return step;
            }

            SpawnManager spawns = SpawnManager.Instance!;
            // One digit for each living object: a missing ActionManager or AttackAction makes the
            // chain null, which is not true and so gives "0". Four attacking Workers give "1111",
            // one idle among them a "0" in its place.
            string states = string.Concat(spawns.GetAllItemByCategory(spawns.livingCategory)
                .Select(o => o.GetComponentInChildren<ActionManager>()?.GetActionItem<AttackAction>()?.actionState == true ? "1" : "0"));
            run.AfterSwitch = spawns.characterCountText!.text + " " + states + " " + root.Find("AllAttack")!.GetComponent<SwitchLook>()!.label!.text;
            SandboxWindow.Park(sandbox.Input);
            foreach (object? step in WindowScenes.Wait(1.2f))
            {
                yield return step;
            }

            foreach (object? step in AdsWindowTests.Shoot(run.Shot))
            {
                yield return step;
            }

            foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(root.Find("Undo")!.GetComponent<RectTransform>()!)))
            {
                yield return step;
            }

            // One more frame after the tap before the counter's text is read.
            yield return null;
            run.AfterUndo = spawns.characterCountText!.text;

            foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(root.Find("BottomBar")!.Find("Clear")!.GetComponent<RectTransform>()!)))
            {
                yield return step;
            }

            yield return null;
            // The toast has to be still current here, so this is read one frame after the tap,
            // with no longer wait.
            run.AfterClear = spawns.spawnedObj.Count + " " + ToastManager.Instance!.current!.text!.text;
        }
        finally
        {
            sandbox.Close();
        }
    }

    private sealed class Run(string shot)
    {
        public string Shot { get; } = shot;

        /// <summary>
        /// The three results stay null until Play reaches their step, so a session that ends early
        /// fails the comparisons.
        /// </summary>
        public string? AfterSwitch { get; set; }

        public string? AfterUndo { get; set; }

        public string? AfterClear { get; set; }
    }
}
