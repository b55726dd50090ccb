using System.Collections;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using Game.Content;
using Game.Ragdoll;
using Game.UI;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The Sandbox as the player first sees it, played in the window: the opening spawn puts a character into the
/// world and folds the catalogue away; a click on the open category's button brings the catalogue back, with
/// its icon cells over the world.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CatalogueWindowTests
{
    private readonly UIWindowFixture window;

    public CatalogueWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void TheOpeningSpawnFoldsTheCatalogueAndTheCategoryButtonBringsItBack()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "catalogue-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var run = new Run(Path.Combine(dir, "spawned.png"), Path.Combine(dir, "open.png"));
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            DataPaths.OverrideStreamingAssets(null);
        }

        Assert.True(run.Spawned, "the opening spawn did not happen");
        Assert.Equal("1/10", run.Counter);
        Assert.False(run.OpenAfterSpawn, "the catalogue stayed open after the opening spawn");
        Assert.True(run.OpenAfterClick, "the category button did not bring the catalogue back");
        Assert.Equal(1, run.TracksAfterClick);

        static int Max((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B));
        PngImage spawned = PngImage.Load(run.SpawnedShot);
        Assert.True(Max(spawned[420, 262]) >= 80, "the folded catalogue still covers the world: " + spawned[420, 262]);

        PngImage img = PngImage.Load(run.OpenShot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // The map's world to the right (many colours), the dark sheet of the panel on the left (an empty cell
        // place of the second row).
        var world = new HashSet<(byte, byte, byte)>();
        for (int y = 20; y < 700; y += 20)
        {
            for (int x = 700; x < 1270; x += 20)
            {
                world.Add(img[x, y]);
            }
        }

        Assert.True(world.Count > 8, "the world shows " + world.Count + " colours");
        Assert.True(Max(img[420, 262]) < 80, "panel sheet: " + img[420, 262]);

        // The first cell carries the selection frame (light blue) and a many-coloured icon. The picture's rows count
        // from the top, the screen's points from the bottom.
        int cellX = (int)run.FirstCell.x, cellTop = img.Height - (int)run.FirstCell.yMax;
        int framed = 0;
        for (int y = cellTop + 10; y < cellTop + 110; y++)
        {
            for (int x = cellX - 5; x < cellX + 5; x++)
            {
                (byte r, byte g, byte b) = img[x, y];
                framed += b > 200 && g > 170 && r < 150 ? 1 : 0;
            }
        }

        Assert.True(framed > 60, "selection frame pixels: " + framed);
        var shades = new HashSet<(byte, byte, byte)>();
        for (int y = cellTop + 10; y < cellTop + 80; y += 2)
        {
            for (int x = cellX + 15; x < cellX + 85; x += 2)
            {
                shades.Add(img[x, y]);
            }
        }

        Assert.True(shades.Count > 40, "the first cell's icon has " + shades.Count + " shades");

        // The open category's button is lit in the accent colour.
        (byte R, byte G, byte B) open = img[24, img.Height - (int)run.OpenButton.center.Y];
        Assert.True(open.R > 200 && open.G is > 120 and < 210 && open.B < 110, "open category: " + open);

        DocImages.Publish((run.OpenShot, "catalogue.png"));

        Directory.Delete(dir, recursive: true);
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

            SpawnManager? spawns = SpawnManager.Instance;
            UIItemPanelManager? catalogue = UIItemPanelManager.Instance;
            run.Spawned = spawns is not null && spawns.spawnedObj.Count == 1 && spawns.spawnedObj[0].obj.IsAlive()
                && spawns.spawnedObj[0].obj!.GetComponentInChildren<RagdollController>() is not null;
            run.Counter = spawns?.characterCountText?.text;
            run.OpenAfterSpawn = catalogue?.itemPanelRoot?.activeSelf ?? true;

            // Let the character land and the icons settle before the picture.
            for (int i = 0; i < 30; i++)
            {
                yield return null;
            }

            foreach (object? step in AdsWindowTests.Shoot(run.SpawnedShot))
            {
                yield return step;
            }

            // The open category's button (Characters, top of the strip), clicked in its middle.
            run.OpenButton = catalogue!.categoryButtons[0].GetComponent<RectTransform>()!.GetScreenRect();
            input.MoveTo(run.OpenButton.center.X, run.OpenButton.center.Y);
            yield return null;
            input.PressLeft();
            yield return null;
            yield return null;
            input.ReleaseLeft();
            for (int i = 0; i < 10; i++)
            {
                yield return null;
            }

            run.OpenAfterClick = catalogue?.itemPanelRoot?.activeSelf ?? false;
            run.TracksAfterClick = spawns?.spawnedObj.Count ?? -1;
            Canvas.ForceUpdateCanvases();
            run.FirstCell = catalogue!.GetCellByCategory(0, 0)!.GetComponent<RectTransform>()!.GetScreenRect();
            input.MoveTo(1000f, 100f);
            foreach (object? step in AdsWindowTests.Shoot(run.OpenShot))
            {
                yield return step;
            }
        }
        finally
        {
            sandbox.Close();
        }

        yield return null;
    }

    private sealed class Run(string spawnedShot, string openShot)
    {
        public string SpawnedShot { get; } = spawnedShot;

        public string OpenShot { get; } = openShot;

        public bool Spawned { get; set; }

        public string? Counter { get; set; }

        public bool OpenAfterSpawn { get; set; }

        public bool OpenAfterClick { get; set; }

        public int TracksAfterClick { get; set; }

        public Rect OpenButton { get; set; }

        public Rect FirstCell { get; set; }
    }
}
