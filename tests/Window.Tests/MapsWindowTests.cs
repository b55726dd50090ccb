/*
 * Loads the sandbox once for each configured map, drops a row of characters into it and judges the
 * result by physics and by picture. Play runs inside the window and fills the arrays of a Run, in
 * which one index stands for the same map throughout. The test then reads those arrays and the
 * saved pictures once the window run is over. Contrast measures the living counter in the box that
 * Play recorded just before the shot, so box and picture must describe the same layout. Grid joins
 * the pictures only when the documentation images are being updated.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Storage;
using Game.Content;
using Game.Frame;
using Game.Ragdoll;
using Game.World;
using Raylib_cs;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// Each of the four maps in the window with a few characters spawned across it: the characters stand inside the
/// world's walls, in front of the map's backdrop, the living counter stands out from the map behind it, and the
/// picture is many-coloured.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MapsWindowTests
{
    /// <summary>
    /// The length of this row is also the number of characters expected on each map, so an added
    /// position raises both.
    /// </summary>
    private static readonly float[] SpawnXs = [-30f, -4f, 5f, 30f];

    private readonly UIWindowFixture window;

    public MapsWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void EveryMapShowsItsSpawnedCharactersInsideItsWalls()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "maps-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var run = new Run(dir, Maps.Config.datas.Length);
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            DataPaths.OverrideStreamingAssets(null);
        }

        for (int m = 0; m < run.Shots.Length; m++)
        {
            // Checked before Inside, because a test over no bodies at all would come out true.
            Assert.True(run.Characters[m] == SpawnXs.Length, "map " + m + ": " + run.Characters[m] + " characters spawned");
            Assert.True(run.Inside[m], "map " + m + ": a character stands outside the walls");
            PngImage shot = PngImage.Load(run.Shots[m]);
            Assert.True(shot.SampledColours() > 30, "map " + m + "'s picture is nearly one colour");
            float contrast = Contrast(shot, run.Counters[m]);
            Assert.True(contrast > 0.35f, "map " + m + ": the living counter barely stands out from behind it (" + contrast + ")");
        }

        if (DocImages.Updating)
        {
            Grid(run.Shots, DocImages.PathOf("maps.png"));
        }

        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// How far the brightest tenth of the pixels in <paramref name="box"/> (screen pixels, origin bottom left) lies
    /// above their median, in luminance from 0 to 1: light digits on what stands behind them.
    /// </summary>
    private static float Contrast(PngImage shot, Engine.UI.Rect box)
    {
        // The box is walked in screen rows counted from the bottom while the picture counts from
        // the top, hence the flip: y = 0 reads row Height - 1. The box must cover at least one
        // pixel, as Average throws on an empty list.
        var lum = new List<float>();
        for (int y = (int)box.y; y < (int)box.yMax; y++)
        {
            for (int x = (int)box.x; x < (int)box.xMax; x++)
            {
                (byte r, byte g, byte b) = shot[x, shot.Height - 1 - y];
                // The three weights add up to 1, so dividing by 255 maps black to 0 and white to
                // 1.
                lum.Add(((0.2126f * r) + (0.7152f * g) + (0.0722f * b)) / 255f);
            }
        }

        lum.Sort();
        // Relies on the ascending sort. With 200 pixels it skips 180, averages the brightest 20
        // and subtracts the pixel at index 100. The median stands for the background as long as
        // the digits cover less than half of the box.
        return lum.Skip(lum.Count * 9 / 10).Average() - lum[lum.Count / 2];
    }

    /// <summary>The pictures at half size, two to a row.</summary>
    private static void Grid(string[] shots, string output)
    {
        // Rounds up, so an odd last picture gets its own row.
        int rows = (shots.Length + 1) / 2;
        // Two pictures of 640 and a gap of 4 make 1284. Each row takes 360 plus a gap of 4, less
        // the gap after the last: two rows give 724.
        Raylib_cs.Image all = Raylib.GenImageColor(1284, (rows * 364) - 4, Raylib_cs.Color.White);
        for (int i = 0; i < shots.Length; i++)
        {
            Raylib_cs.Image one = Raylib.LoadImage(shots[i]);
            Raylib.ImageResize(ref one, 640, 360);
            // Column from the remainder, row from the quotient: picture 3 lands at (644, 364).
            var at = new Rectangle(i % 2 * 644, i / 2 * 364, 640, 360);
            Raylib.ImageDraw(ref all, one, new Rectangle(0, 0, 640, 360), at, Raylib_cs.Color.White);
            Raylib.UnloadImage(one);
        }

        Raylib.ExportImage(all, output);
        Raylib.UnloadImage(all);
    }

    private static IEnumerator Play(Run run)
    {
        foreach (object? step in WindowScenes.FitWindow())
        {
            yield return step;
        }

        DataPaths.OverrideStreamingAssets(VoxelObjectWindowTests.AssetsFolder());
        GameScenes.Register();
        try
        {
            for (int m = 0; m < run.Shots.Length; m++)
            {
                // Set before the scene is loaded, so that the new scene starts with this map.
                SandboxWorld.EnsureConfiguration().currentMapIndex = m;
                SpawnManager? last = SpawnManager.Instance;
                SceneManager.LoadScene((int)SceneName.Sandbox);
                // The old SpawnManager may still be the instance for some frames, so the loop
                // waits for a different one that has already spawned something. It stops waiting
                // after 600 frames.
                for (int i = 0; i < 600 && (SpawnManager.Instance is not { } now || now == last || now.spawnedObj.Count == 0); i++)
                {
                    yield return null;
                }

                // The first tutorial of a first visit would cover the picture.
                SandboxWindow.PutTutorialsAway();

                // Clear the opening spawn, then a row of characters, two of them asked for beyond the walls.
                SpawnManager spawns = SpawnManager.Instance!;
                // Without this the opening spawn would be counted with the row and the number of
                // characters would not match.
                spawns.Clear();
                foreach (float x in SpawnXs)
                {
                    spawns.Spawn(new Vector3(x, 4f, 0f));
                }

                // The characters start at y = 4 and need time to come down before positions and
                // picture are taken.
                foreach (object? step in WindowScenes.Wait(2f))
                {
                    yield return step;
                }

                CameraBoundData walls = MapManager.Instance!.worldBounds;
                List<RagdollController> characters = [.. EngineObject.FindObjectsOfType<RagdollController>()];
                run.Characters[m] = characters.Count;
                // Brings the layout up to date, so that the rectangle read next is the one the
                // shot shows.
                Engine.UI.Canvas.ForceUpdateCanvases();
                run.Counters[m] = spawns.characterCountText!.rectTransform.GetScreenRect();
                // Looks at each rigid body, not only at a character's root: one limb on or past a
                // wall's x makes the map fail.
                run.Inside[m] = characters.SelectMany(c => c.GetComponentsInChildren<Rigidbody>())
                    .All(b => b.position.X > walls.minX && b.position.X < walls.maxX);
                foreach (object? step in AdsWindowTests.Shoot(run.Shots[m]))
                {
                    yield return step;
                }
            }
        }
        finally
        {
            // The scene and the map index are shared with whatever runs next in this window, so
            // both are put back even after a failure.
            foreach (SceneObject root in SceneManager.GetActiveScene().GetRootGameObjects())
            {
                EngineObject.Destroy(root);
            }

            SandboxWorld.EnsureConfiguration().currentMapIndex = 0;
        }

        yield return null;
    }

    private sealed class Run
    {
        public Run(string dir, int maps)
        {
            // Four maps give map0.png to map3.png, in the order of the map index.
            Shots = [.. Enumerable.Range(0, maps).Select(m => Path.Combine(dir, "map" + m + ".png"))];
            Characters = new int[maps];
            Inside = new bool[maps];
            Counters = new Engine.UI.Rect[maps];
        }

        public string[] Shots { get; }

        public int[] Characters { get; }

        public bool[] Inside { get; }

        public Engine.UI.Rect[] Counters { get; }
    }
}
