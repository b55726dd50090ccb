/*
 * Plays the spawning hat and the cutting bomb in the shared Sandbox window and checks what they
 * produce. The test method hands the iterator Play to the window's thread, which steps it once per
 * frame, and waits for its end. Play writes what it saw into a Run object, and the assertions read
 * that object afterwards. Within Play the order matters: open with a worker, unlock, place, switch
 * on, watch, take the picture, then close the scene.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.UI;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The spawning hat and the cutting bomb (unlocked as a granted reward unlocks it) picked in the catalogue and
/// placed beside a character, as a player does, then switched on through their action panels: the hat launches its
/// little hopping bombs and the cutting bomb, about five seconds later, blows up and fires its bullets. The
/// picture, taken just after the blast, is docs/images/bombs-timed.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TimedBombWindowTests
{
    private static readonly Vector3 HatPoint = new(-3.5f, 0.4f, 0f);

    /// <summary>
    /// Midway between the hat at x = -3.5 and the worker that Play places at x = 3.5.
    /// </summary>
    private static readonly Vector3 CutPoint = new(0f, 0.4f, 0f);

    private readonly UIWindowFixture window;

    public TimedBombWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void TheHatLaunchesItsBombsAndTheCuttingBombFiresItsBulletsAfterItsCountdown()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        var run = new Run();
        string shot = SandboxWindow.RunPlay(window, "bombs-timed", path => Play(run, path));

        // Checked first: when an item is missing, Play stops early and both counts stay 0, so
        // their messages would mislead.
        Assert.True(run.Placed, "the hat and the cutting bomb picked in the catalogue were not both placed");
        Assert.True(run.Launched >= 3, "the hat launched " + run.Launched + " bombs");
        Assert.True(run.Bullets >= 1, "the cutting bomb fired no bullet");
        Assert.True(File.Exists(shot), "no picture");

        DocImages.Publish((shot, "bombs-timed.png"));

        // Reached only when every assertion held, so a failed run leaves its picture in the
        // temporary folder.
        File.Delete(shot);
    }

    /// <summary>
    /// Position of the first cell whose template carries a T, or -1 if none does; cells without a
    /// template are passed over.
    /// </summary>
    private static int Cell<T>(ItemData[] cells)
        where T : SpecialItem =>
        Array.FindIndex(cells, d => d.GetTemplate()?.GetComponent<T>() is not null);

    private static IEnumerator Play(Run run, string shot)
    {
        var sandbox = new SandboxWindow();
        ScriptedInputSource input = sandbox.Input;
        try
        {
            foreach (object? step in sandbox.OpenWithWorkers(3.5f))
            {
                yield return step;
            }

            UIItemDataConfig special = Catalogue.Categories.First(c => c.name == Catalogue.SpecialName);
            // Rows are flattened in order, so a position in this array also serves as the cell
            // number given to the catalogue.
            ItemData[] cells = [.. special.subCategoryItems.SelectMany(r => r.datas)];
            int cut = Cell<LazerCutBomb>(cells);
            TemporaryUnlockManager.Shared.UnlockItem(cells[cut].name);
            foreach (object? step in SandboxWindow.PlaceAndSettle(input, Catalogue.SpecialName, Cell<ExplosiveBunnyHat>(cells), HatPoint, 0.3f))
            {
                yield return step;
            }

            foreach (object? step in SandboxWindow.PlaceAndSettle(input, Catalogue.SpecialName, cut, CutPoint, 0.8f))
            {
                yield return step;
            }

            ExplosiveBunnyHat? hat = EngineObject.FindObjectsOfType<ExplosiveBunnyHat>().FirstOrDefault();
            LazerCutBomb? bomb = EngineObject.FindObjectsOfType<LazerCutBomb>().FirstOrDefault();
            run.Placed = hat is not null && bomb is not null;
            if (hat is null || bomb is null)
            {
                yield break;
            }

            // The bomb goes first because its countdown is the long one. Its current position is
            // used, as it may have moved while settling.
            foreach (object? step in SandboxWindow.ActOn<ActiveAction>(input, bomb.transform.position))
            {
                yield return step;
            }

            // Game time, not wall time: at the window's fixed 1/60 s per frame, 6.5 s is about 390
            // frames.
            float giveUp = Time.time + 6.5f;
            foreach (object? step in SandboxWindow.ActOn<ActiveAction>(input, hat.transform.position))
            {
                yield return step;
            }

            // Until the bullets leave the blast: the picture shows them on their way.
            int launched = 0;
            int bullets = 0;
            while (Time.time < giveUp && bullets == 0)
            {
                // Keeps the highest number alive in any one frame, so bombs that are already gone
                // do not lower it; the name prefix leaves out other bunnies.
                launched = Math.Max(launched, EngineObject.FindObjectsOfType<ExplosiveBunny>().Count(b => b.sceneObject.name.StartsWith("HatBunny", StringComparison.Ordinal)));
                bullets = EngineObject.FindObjectsOfType<Bullet>().Count;
                yield return null;
            }

            run.Launched = launched;
            run.Bullets = bullets;
            foreach (object? step in AdsWindowTests.Shoot(shot))
            {
                yield return step;
            }
        }
        finally
        {
            // Also runs after the early exit above or an exception, so the next test gets an empty
            // scene.
            sandbox.Close();
        }

        yield return null;
    }

    /// <summary>
    /// Carries results out of the iterator, which cannot have out parameters.
    /// </summary>
    private sealed class Run
    {
        public bool Placed { get; set; }

        public int Launched { get; set; }

        public int Bullets { get; set; }
    }
}
