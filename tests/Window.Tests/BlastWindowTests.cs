/*
 * Plays one scripted sandbox session in the shared test window and judges it afterwards from
 * counts and two screenshots. The test method hands a Run object to the Play coroutine, which
 * steps the game frame by frame, takes its baselines before the bomb is activated and stores the
 * differences after the blast. The asserts read that object and the two picture files only once
 * window.Run has returned. Play therefore has to measure everything that depends on live game
 * objects before it closes the sandbox.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Game.Content;
using Game.Damage;
using Game.Frame;
using Game.Items;
using Game.Ragdoll;
using Game.UI;
using Game.World;
using Raylib_cs;
using Shardwright;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// A bomb picked in the catalogue and placed beside three characters, as a player does, set off by its activate
/// action: half a second later limbs are broken, the bodies are thrown and the dead ones hang limp. The pictures
/// before and after, side by side, are docs/images/blast.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BlastWindowTests
{
    /// <summary>
    /// The bomb stands at x = 0.1, so the characters are 2.7, 1.2 and 1.3 away from it along x. The
    /// array's length is also the number of characters the test expects.
    /// </summary>
    private static readonly float[] CharacterXs = [-2.6f, -1.1f, 1.4f];

    private static readonly Vector3 BombPoint = new(0.1f, 0.6f, 0f);

    private readonly UIWindowFixture window;

    public BlastWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void ABombBesideThreeCharactersBreaksThrowsAndKillsThem()
    {
        // Without a display or an open window the test returns here and counts as passed, with
        // nothing checked.
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "blast-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var run = new Run(Path.Combine(dir, "before.png"), Path.Combine(dir, "after.png"));
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            // Runs even when the play throws, so that an override of the streaming assets does not
            // carry over into later tests.
            DataPaths.OverrideStreamingAssets(null);
        }

        Assert.True(run.Placed, "the bomb picked in the catalogue was not placed");
        Assert.Equal(CharacterXs.Length, run.Characters);
        Assert.True(run.Blasts == 1, "blasts: " + run.Blasts);
        Assert.True(run.Dead >= 1, "no character died");
        Assert.True(run.LimbsLost + run.CellsLost > 0, "no limb was broken");
        Assert.True(run.Thrown >= 2, "only " + run.Thrown + " characters were thrown");

        PngImage before = PngImage.Load(run.BeforeShot);
        PngImage after = PngImage.Load(run.AfterShot);
        int changed = 0;
        // Compares every eighth pixel in both directions: a 1280 by 720 picture gives 160 x 90 =
        // 14400 samples, so the 400 required below are just under 3 % of them. Both pictures must
        // have the same size, as the first one's bounds index both.
        for (int y = 0; y < before.Height; y += 8)
        {
            for (int x = 0; x < before.Width; x += 8)
            {
                changed += before[x, y] != after[x, y] ? 1 : 0;
            }
        }

        Assert.True(changed > 400, "only " + changed + " sampled pixels changed with the blast");

        if (DocImages.Updating)
        {
            SideBySide(run.BeforeShot, run.AfterShot, DocImages.PathOf("blast.png"));
        }

        // Reached only when all asserts hold; after a failure the pictures stay in the temporary
        // folder.
        Directory.Delete(dir, recursive: true);
    }

    private static void SideBySide(string left, string right, string output)
    {
        // Two pictures 640 wide with a white gap of 4 between them: the second starts at x = 644
        // and ends at 1284.
        Raylib_cs.Image all = Raylib.GenImageColor(1284, 360, Raylib_cs.Color.White);
        string[] shots = [left, right];
        for (int i = 0; i < 2; i++)
        {
            Raylib_cs.Image one = Raylib.LoadImage(shots[i]);
            Raylib.ImageResize(ref one, 640, 360);
            Raylib.ImageDraw(ref all, one, new Rectangle(0, 0, 640, 360), new Rectangle(i * 644, 0, 640, 360), Raylib_cs.Color.White);
            Raylib.UnloadImage(one);
        }

        Raylib.ExportImage(all, output);
        Raylib.UnloadImage(all);
    }

    /// <summary>
    /// Counts only active blocks of living voxel objects still under a character, so a part that is
    /// destroyed or no longer among its children lowers the sum as much as broken blocks do.
    /// </summary>
    private static int Cells(IEnumerable<RagdollController> characters) =>
        characters.SelectMany(c => c.GetComponentsInChildren<VoxelObject>()).Where(v => v.IsAlive() && v.data.Blocks is not null).Sum(v => v.data.Blocks.Count(b => b.active));

    private static IEnumerator Play(Run run)
    {
        var sandbox = new SandboxWindow();
        ScriptedInputSource input = sandbox.Input;
        try
        {
            // Workers from the catalogue's first cell, placed with the space bar, their limbs' models built.
            foreach (object? step in sandbox.OpenWithWorkers(CharacterXs))
            {
                yield return step;
            }

            foreach (object? step in SandboxWindow.PlaceAndSettle(input, Catalogue.ExplosivesName, 0, BombPoint, 0.6f))
            {
                yield return step;
            }

            Bomb? bomb = EngineObject.FindObjectsOfType<Bomb>().FirstOrDefault();
            List<RagdollController> characters = [.. EngineObject.FindObjectsOfType<RagdollController>()];
            run.Placed = bomb is not null;
            run.Characters = characters.Count;
            if (bomb is null)
            {
                yield break;
            }

            // NaN means that the bomb has not gone off yet; the listener below replaces it with
            // the game time of the blast.
            float blastTime = float.NaN;
            bomb.onExlore.AddListener(() =>
            {
                run.Blasts++;
                blastTime = Time.time;
            });
            int cells = Cells(characters);
            int limbs = characters.Sum(c => c.GetComponentsInChildren<RagdollBodyPart>().Count);
            Dictionary<RagdollController, Vector3> chests = characters.ToDictionary(c => c, c => c.rb!.position);
            foreach (object? step in AdsWindowTests.Shoot(run.BeforeShot))
            {
                yield return step;
            }

            // The activate action, through the bomb's action panel, as the player runs it.
            foreach (object? step in SandboxWindow.ActOn<ActiveAction>(input, bomb.transform.position))
            {
                yield return step;
            }

            // Waits at most 60 frames for the blast. If none comes, blastTime stays NaN, the
            // comparison in the next loop is false at once, and the test fails on its blast count
            // instead of hanging.
            for (int i = 0; i < 60 && float.IsNaN(blastTime); i++)
            {
                yield return null;
            }

            for (float end = blastTime + 0.5f; Time.time < end;)
            {
                yield return null;
            }

            foreach (object? step in AdsWindowTests.Shoot(run.AfterShot))
            {
                yield return step;
            }

            run.Dead = characters.Count(c => c.isDead);
            run.CellsLost = cells - Cells(characters);
            run.LimbsLost = limbs - characters.Sum(c => c.GetComponentsInChildren<RagdollBodyPart>().Count);
            // A character whose body is no longer alive counts as thrown, and that check comes
            // first so that its position is not read.
            run.Thrown = characters.Count(c => !c.rb.IsAlive() || Vector3.Distance(c.rb!.position, chests[c]) > 0.3f);
        }
        finally
        {
            // Also runs on the early exit without a bomb, which then skips the extra frame below.
            sandbox.Close();
        }

        yield return null;
    }

    /// <summary>
    /// Values Play never reaches keep their defaults of false and 0, which the asserts reject.
    /// </summary>
    private sealed class Run(string before, string after)
    {
        public string BeforeShot { get; } = before;

        public string AfterShot { get; } = after;

        public bool Placed { get; set; }

        public int Characters { get; set; }

        public int Blasts { get; set; }

        public int Dead { get; set; }

        public int CellsLost { get; set; }

        public int LimbsLost { get; set; }

        public int Thrown { get; set; }
    }
}
