/*
 * Walks from the home screen to a loaded map using pointer clicks, then checks the state noted on
 * the way, the log and the loading picture. The test listens to the log and starts Play, which
 * swaps in a scripted input source, loads Home and waits on conditions rather than fixed times
 * where the interface animates. Readings are stored in a Script object at the moment they hold,
 * since the overlay and the picker are gone by the time the assertions run. Input, asset folder
 * and log listener are put back afterwards, because the window and the engine are shared with
 * other tests.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Content;
using Game.Frame;
using Game.UI;
using Game.World;
using Raylib_cs;
using Shardwright;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// Home in the window, played with the pointer where a player clicks: PLAY opens the map picker, a click on the
/// Desert's card shows the loading overlay, and the Sandbox opens on the Desert once the overlay has gone.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HomeFlowWindowTests
{
    private readonly UIWindowFixture window;

    public HomeFlowWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void ClicksOnPlayAndAMapReachTheSandboxOnThatMapBehindTheOverlay()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "home-flow-window-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var run = new Script(Path.Combine(dir, "overlay.png"));
        var maps = new List<string>();
        // Keeps only messages that begin with Map and a quote, so unrelated log lines do not
        // disturb the exact comparison later. The lock protects the list in case messages arrive
        // from different threads.
        void OnLogged(LogEntry e)
        {
            if (e.Message.StartsWith("Map \"", StringComparison.Ordinal))
            {
                lock (maps)
                {
                    maps.Add(e.Message);
                }
            }
        }

        Log.Logged += OnLogged;
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            // The listener and the asset folder outlive this test unless they are reset, so this
            // is done even when the run throws.
            Log.Logged -= OnLogged;
            DataPaths.OverrideStreamingAssets(null);
        }

        Assert.True(run.ListOpened, "PLAY did not open the map picker");
        // One letter per card in order: the first two show no ad button and the last two do. Page
        // 1 is the card in the middle after one click on the arrow.
        Assert.Equal(("--AA", 1), (run.Badges, run.Page));
        Assert.True(run.OverlayShown, "the map click showed no loading overlay");
        Assert.Equal(1, run.ChosenMap);
        Assert.True(run.MapLoaded, "the Sandbox has no map");
        // Compares the whole list, so a second load, or a load of another map first, fails as
        // well.
        Assert.Equal(["Map \"Desert\" loaded."], maps);
        Assert.True(run.OverlayGone, "the overlay stayed over the Sandbox");

        // The overlay covers the window: its dark backdrop fills the top corners, its bar and title show colour.
        PngImage overlay = PngImage.Load(run.OverlayShot);
        (byte R, byte G, byte B) corner = overlay[20, 20];
        // Blue may go up to 79 while red and green stop at 59, which admits a dark backdrop with a
        // bluish tint.
        Assert.True(corner.R < 60 && corner.G < 60 && corner.B < 80, "the overlay's corner is " + corner);
        // Collects distinct colours from every eighth pixel both ways; at 1280 x 720 that is 160 x
        // 90, or 14400 samples. More than 20 shades means something is drawn besides a flat
        // backdrop.
        var shades = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < overlay.Height; y += 8)
        {
            for (int x = 0; x < overlay.Width; x += 8)
            {
                shades.Add(overlay[x, y]);
            }
        }

        Assert.True(shades.Count > 20, "the overlay picture has " + shades.Count + " shades");

        DocImages.Publish((run.PickerShot, "home-map-picker.png"));
        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator Play(Script run)
    {
        foreach (object? step in WindowScenes.FitWindow())
        {
            yield return step;
        }

        // The earlier input source and whether a SoundManager already existed are noted before
        // Home is loaded, because CleanUp needs both to restore the window.
        IInputSource? previous = InputModule.Current.Source;
        bool hadSounds = SoundManager.instance is not null;
        var input = new ScriptedInputSource();
        // Parks the pointer in a corner before the scene starts, away from the buttons.
        input.MoveTo(10f, 10f);
        InputModule.Current.Source = input;
        DataPaths.OverrideStreamingAssets(VoxelObjectWindowTests.AssetsFolder());
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Home);
        // The scene gets two frames to come up before HomeUIController.Instance is read.
        yield return null;
        yield return null;

        try
        {
            HomeUIController home = HomeUIController.Instance!;

            // Screen points count from the bottom-left corner; the layout is made for 1280 x 720.
            foreach (object? step in Click(input, 640f, 720f * 0.26f))
            {
                yield return step;
            }

            run.ListOpened = home.selectMapPanel!.activeSelf;

            // The picker shows its cards a real second after it opens, the City in the middle; its > arrow brings
            // the Desert there, with the locked Snowfield to its right.
            UIMapSelectManager picker = home.selectMapPanel.GetComponent<UIMapSelectManager>()!;
            foreach (object? step in WindowScenes.Until(() => picker.SnapScroll!.sceneObject.activeInHierarchy, 3f))
            {
                yield return step;
            }

            // Taken from the arrow's actual rectangle, so the click follows the layout if the
            // sheet is moved.
            Vector2 next = picker.transform.Find("Sheet")!.Find("Next")!.GetComponent<RectTransform>()!.GetScreenRect().center;
            foreach (object? step in Click(input, next.X, next.Y))
            {
                yield return step;
            }

            // The page number and the card positions are still changing while the list snaps, so
            // both are read only after it has come to rest.
            foreach (object? step in WindowScenes.Until(() => !picker.SnapScroll!.isSnapping, 3f))
            {
                yield return step;
            }

            run.Page = picker.SnapScroll!.currentPage;
            // Moves the pointer off the arrow and waits briefly, so that the published picture
            // does not show it under the pointer.
            input.MoveTo(10f, 10f);
            foreach (object? step in WindowScenes.Wait(0.2f))
            {
                yield return step;
            }

            foreach (object? step in AdsWindowTests.Shoot(run.PickerShot))
            {
                yield return step;
            }

            // Builds the badge string from the cards' ad buttons, A for a visible one and a dash
            // for a hidden one.
            run.Badges = string.Concat(picker.Cards.Select(c => c.watchAdsButton!.activeSelf ? "A" : "-"));
            // Worked out after the snap, because a card's place on screen depends on how far the
            // list has scrolled.
            Vector2 desert = picker.Cards[1].transform.Find("Picture")!.GetComponent<RectTransform>()!.GetScreenRect().center;
            foreach (object? step in Click(input, desert.X, desert.Y))
            {
                yield return step;
            }

            // The same object is read before and after the change of scene, so it has to survive
            // the unloading of Home.
            Loading loading = Loading.Instance!;
            run.ChosenMap = GameConfiguration.Instance!.currentMapIndex;
            // Noted right after the click, while loading is under way; both the flag and the
            // visible object must agree.
            run.OverlayShown = loading.isLoadingScreen && loading.loader!.activeSelf;
            foreach (object? step in AdsWindowTests.Shoot(run.OverlayShot))
            {
                yield return step;
            }

            // Loading gets a longer limit than the interface waits. If it runs out, the overlay is
            // still active and OverlayGone comes out false.
            foreach (object? step in WindowScenes.Until(() => !loading.isLoadingScreen, 30f))
            {
                yield return step;
            }

            run.MapLoaded = MapManager.Instance?.currentMapObj is not null;
            // Needs the overlay hidden and the Sandbox active, so an overlay that closes while
            // Home is still showing does not pass.
            run.OverlayGone = !loading.loader!.activeSelf && SceneManager.GetActiveScene().buildIndex == (int)SceneName.Sandbox;
        }
        finally
        {
            // The run-long object goes too, so the next test in this window starts without it.
            if (PersistenceObject.instance is { } kept)
            {
                EngineObject.Destroy(kept.sceneObject);
            }

            WindowScenes.CleanUp(previous, hadSounds);
        }

        yield return null;
    }

    /// <summary>Presses and lets go at a point, a few frames apart, as a hand on the mouse does.</summary>
    private static IEnumerable<object?> Click(ScriptedInputSource input, float x, float y) => Playing.PlayInput.Click(input, new Vector2(x, y));

    /// <summary>
    /// Holds the picture paths and the readings. Page and ChosenMap start at -1 because 0 is a
    /// valid index and could be mistaken for a real reading.
    /// </summary>
    private sealed class Script(string overlayShot)
    {
        public string OverlayShot => overlayShot;

        /// <summary>
        /// Placed beside the overlay picture, so deleting the run's folder removes both.
        /// </summary>
        public string PickerShot { get; } = Path.Combine(Path.GetDirectoryName(overlayShot)!, "picker.png");

        public string Badges { get; set; } = "";

        public int Page { get; set; } = -1;

        public bool ListOpened { get; set; }

        public bool OverlayShown { get; set; }

        public int ChosenMap { get; set; } = -1;

        public bool MapLoaded { get; set; }

        public bool OverlayGone { get; set; }
    }
}
