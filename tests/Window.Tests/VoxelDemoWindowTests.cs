using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Game.Content;
using Raylib_cs;
using Shardwright;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// A scripted run of the first-person voxel demonstration in the window: the player walks, cuts into the crate
/// with the sword, picks the bomb with the wheel and throws it between the wall and the snowman. Pictures are
/// taken before the throw and after the blast.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VoxelDemoWindowTests
{
    private readonly UIWindowFixture window;

    public VoxelDemoWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void WalkingCuttingAndABlastLeaveHolesAndFallenPiecesInTheProps()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "voxel-demo-window-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var run = new Script(dir);
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            DataPaths.OverrideStreamingAssets(null);
        }

        Assert.True(run.Built, "the props were not built");
        Assert.True(run.Walked > 0.3f, "the player walked " + run.Walked);
        Assert.True(run.CrateAfterCuts < run.CrateBefore, "the sword left the crate at " + run.CrateAfterCuts + " of " + run.CrateBefore + " voxels");
        Assert.Equal(1, run.ItemAfterScroll);
        Assert.True(run.Blasted, "the bomb never went off");

        // Holes: the props near the blast lost voxels to it; fallen pieces: released pieces lie on the floor.
        Assert.True(run.PropsCutByBlast >= 1, run.PropsCutByBlast + " props lost voxels to the blast");
        Assert.True(run.PiecesOnFloor >= 3, "only " + run.PiecesOnFloor + " pieces lie on the floor");

        PngImage before = PngImage.Load(run.Before);
        PngImage after = PngImage.Load(run.After);
        Assert.True(before.SampledColours() > 50 && after.SampledColours() > 50, "a picture is nearly one colour");
        int changed = 0;
        for (int y = 0; y < before.Height; y += 4)
        {
            for (int x = 0; x < before.Width; x += 4)
            {
                (byte R, byte G, byte B) a = before[x, y], b = after[x, y];
                changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60 ? 1 : 0;
            }
        }

        Assert.True(changed > 300, "only " + changed + " sampled pixels changed with the blast");

        if (DocImages.Updating)
        {
            SideBySide(run.Before, run.After, DocImages.PathOf("demo.png"));
        }

        Directory.Delete(dir, recursive: true);
    }


    /// <summary>The two pictures at half size, before on the left and after on the right.</summary>
    private static void SideBySide(string left, string right, string output)
    {
        Raylib_cs.Image a = Raylib.LoadImage(left), b = Raylib.LoadImage(right);
        Raylib.ImageResize(ref a, 640, 360);
        Raylib.ImageResize(ref b, 640, 360);
        Raylib_cs.Image both = Raylib.GenImageColor(1284, 360, Raylib_cs.Color.White);
        Raylib.ImageDraw(ref both, a, new Rectangle(0, 0, 640, 360), new Rectangle(0, 0, 640, 360), Raylib_cs.Color.White);
        Raylib.ImageDraw(ref both, b, new Rectangle(0, 0, 640, 360), new Rectangle(644, 0, 640, 360), Raylib_cs.Color.White);
        Raylib.ExportImage(both, output);
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        Raylib.UnloadImage(both);
    }

    private static IEnumerator Play(Script run)
    {
        foreach (object? step in WindowScenes.FitWindow())
        {
            yield return step;
        }

        IInputSource? previous = InputModule.Current.Source;
        bool hadSounds = SoundManager.instance is not null;
        var input = new ScriptedInputSource();
        input.MoveTo(640f, 360f);
        InputModule.Current.Source = input;
        DataPaths.OverrideStreamingAssets(VoxelObjectWindowTests.AssetsFolder());
        GameScenes.Register();
        SceneManager.LoadScene(VoxelDemo.BuildIndex);
        yield return null;
        yield return null;

        try
        {
            List<VoxelObject> props = [.. EngineObject.FindObjectsOfType<VoxelObject>().Where(v => VoxelDemo.Props.Any(p => Path.GetFileNameWithoutExtension(p.Path) == v.sceneObject.name))];
            for (int i = 0; i < 600 && !props.All(v => v.meshFiler?.sharedMesh is not null && v.RunningMeshBuilds == 0); i++)
            {
                yield return null;
            }

            run.Built = props.Count == VoxelDemo.Props.Length && props.All(v => v.meshFiler?.sharedMesh is not null);
            Movement player = Movement.instance!;
            Camera cam = player.mainCam!;
            var aim = new Aim(input, player);
            VoxelObject crate = props.Single(v => v.sceneObject.name == "Crate");

            // Walk ahead for 0.6 s of game time (frames under Xvfb may be slow).
            float startZ = player.transform.position.Z;
            float until = Time.time + 0.6f;
            input.PressKey(Key.W);
            while (Time.time < until)
            {
                yield return null;
            }

            input.ReleaseKey(Key.W);
            run.Walked = player.transform.position.Z - startZ;

            // Up to the crate, facing it, then a few cuts with the sword.
            Vector3 crateCentre = Centre(crate);
            for (int i = 0; i < 300 && Flat(crateCentre - cam.transform.position).Length() > 1.7f; i++)
            {
                aim.At(crateCentre, cam.transform.position);
                input.PressKey(Key.W);
                yield return null;
            }

            input.ReleaseKey(Key.W);
            for (int i = 0; i < 30; i++)
            {
                aim.At(crateCentre, cam.transform.position);
                yield return null;
            }

            run.CrateBefore = crate.GetVoxelCount();
            input.PressLeft();
            until = Time.time + 1.5f;
            while (Time.time < until)
            {
                aim.At(crateCentre, cam.transform.position);
                yield return null;
            }

            input.ReleaseLeft();
            for (int i = 0; i < 20; i++)
            {
                yield return null;
            }

            run.CrateAfterCuts = crate.GetVoxelCount();

            // The wheel toward the player picks the bomb.
            input.Scroll(-1f);
            yield return null;
            yield return null;
            run.ItemAfterScroll = EngineObject.FindObjectOfType<Demo_SimpleInventory>()!.currentItem;

            // Turn to the spot between the wall and the snowman and lob the bomb there.
            Vector3 spot = new(0.5f, 0.2f, 0.4f);
            until = Time.time + 2f;
            while (Time.time < until && Flat(spot - cam.transform.position).Length() > 2.6f)
            {
                aim.At(spot, cam.transform.position);
                input.PressKey(Key.W);
                yield return null;
            }

            input.ReleaseKey(Key.W);

            // The bomb leaves from the hand, below the eye, and the fall off the throw is not all it loses: aim a third long.
            float lob = LobPitch((spot - cam.transform.position) * new Vector3(1.35f, 1f, 1.35f), 9f);
            for (int i = 0; i < 60; i++)
            {
                aim.At(spot, cam.transform.position, lob);
                yield return null;
            }

            Dictionary<VoxelObject, int> counts = props.Where(v => v.IsAlive()).ToDictionary(v => v, v => v.GetVoxelCount());
            foreach (object? step in AdsWindowTests.Shoot(run.Before))
            {
                yield return step;
            }

            input.PressRight();
            yield return null;
            input.ReleaseRight();
            yield return null;
            Demo_Bomb? bomb = EngineObject.FindObjectOfType<Demo_Bomb>();
            for (int i = 0; i < 400 && bomb.IsAlive(); i++)
            {
                yield return null;
            }

            run.Blasted = bomb is not null && !bomb.IsAlive();

            // A second for the pieces to come down.
            foreach (object? step in WindowScenes.Wait(1.2f))
            {
                yield return step;
            }

            run.PropsCutByBlast = counts.Count(kv => kv.Key.IsAlive() ? kv.Key.GetVoxelCount() < kv.Value : kv.Value > 0);
            run.PiecesOnFloor = EngineObject.FindObjectsOfType<PieceLifetime>().Count(p => p.transform.position.Y < 0.6f);
            foreach (object? step in AdsWindowTests.Shoot(run.After))
            {
                yield return step;
            }
        }
        finally
        {
            WindowScenes.CleanUp(previous, hadSounds);
        }

        yield return null;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>The view pitch (degrees, down positive) that lands a throw of <paramref name="speed"/> at <paramref name="offset"/>.</summary>
    private static float LobPitch(Vector3 offset, float speed)
    {
        float reach = Flat(offset).Length(), best = 0f, bestMiss = float.MaxValue;
        for (float pitch = 20f; pitch >= -60f; pitch -= 0.5f)
        {
            float a = -pitch * MathEx.Deg2Rad, vx = speed * MathF.Cos(a), vy = speed * MathF.Sin(a);

            // Time to fall to the spot's height, then how far that is.
            float disc = (vy * vy) + (2f * 9.81f * -offset.Y);
            if (disc < 0f)
            {
                continue;
            }

            float t = (vy + MathF.Sqrt(disc)) / 9.81f;
            float miss = MathF.Abs((vx * t) - reach);
            if (miss < bestMiss)
            {
                (best, bestMiss) = (pitch, miss);
            }
        }

        return best;
    }

    private static Vector3 Centre(VoxelObject v) =>
        v.meshFiler?.GetComponent<MeshRenderer>()?.bounds.center ?? v.transform.position;

    /// <summary>Turns the player's view toward a point by moving the scripted mouse, as a hand on the mouse would.</summary>
    private sealed class Aim(ScriptedInputSource input, Movement player)
    {
        private float DegreesPerPixel => player.mousesensitivity / InputAxes.MousePixelsPerUnit;

        public void At(Vector3 target, Vector3 from, float? pitchOverride = null)
        {
            Vector3 d = target - from;
            float yaw = MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg;
            float pitch = pitchOverride ?? MathF.Atan2(-d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * MathEx.Rad2Deg;
            float turn = MathEx.Wrap360(yaw - player.desiredX + 180f) - 180f;
            float tilt = pitch - player.xRotation;

            // At most 6 degrees a frame, so the view turns visibly rather than jumps.
            turn = Math.Clamp(turn, -6f, 6f);
            tilt = Math.Clamp(tilt, -6f, 6f);
            input.MoveTo(input.Position.X + (turn / DegreesPerPixel), input.Position.Y - (tilt / DegreesPerPixel));
        }
    }

    private sealed class Script(string dir)
    {
        public string Before => Path.Combine(dir, "before.png");

        public string After => Path.Combine(dir, "after.png");

        public bool Built { get; set; }

        public float Walked { get; set; }

        public int CrateBefore { get; set; }

        public int CrateAfterCuts { get; set; }

        public int ItemAfterScroll { get; set; }

        public bool Blasted { get; set; }

        public int PropsCutByBlast { get; set; }

        public int PiecesOnFloor { get; set; }
    }
}
