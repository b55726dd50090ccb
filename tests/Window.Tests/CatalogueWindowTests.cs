using Window.Tests.Rendering;

namespace Window.Tests;

/// <summary>The Sandbox as the player first sees it: the catalogue open on the characters, checked on a screenshot.</summary>
public sealed class CatalogueWindowTests
{
    [RenderingWindowFact]
    public void TheSandboxOpensWithTheCatalogueShowingIconCellsOverTheWorld()
    {
        string shot = Path.Combine(Path.GetTempPath(), "catalogue-" + Guid.NewGuid().ToString("N") + ".png");
        (int status, string output, BuiltProgram run) = BuiltProgram.RunToEnd(BuiltProgram.Game, ["--scene", "Sandbox", "--frames", "20", "--screenshot", shot]);
        using (run)
        {
            Assert.True(status == 0, "exit " + status + ": " + output);
            PngImage img = PngImage.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            static int Max((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B));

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

            // The first cell carries the selection frame (light blue) and a many-coloured icon.
            int framed = 0;
            for (int y = 80; y < 180; y++)
            {
                for (int x = 120; x < 130; x++)
                {
                    (byte r, byte g, byte b) = img[x, y];
                    framed += b > 200 && g > 170 && r < 150 ? 1 : 0;
                }
            }

            Assert.True(framed > 60, "selection frame pixels: " + framed);
            var shades = new HashSet<(byte, byte, byte)>();
            for (int y = 80; y < 150; y += 2)
            {
                for (int x = 140; x < 210; x += 2)
                {
                    shades.Add(img[x, y]);
                }
            }

            Assert.True(shades.Count > 40, "the first cell's icon has " + shades.Count + " shades");

            // The open category's button is lit in the accent colour.
            (byte R, byte G, byte B) open = img[24, 120];
            Assert.True(open.R > 200 && open.G is > 120 and < 210 && open.B < 110, "open category: " + open);

            string docs = Path.Combine(ToastWindowTests.RepoRoot(), "docs", "images");
            if (Environment.GetEnvironmentVariable("UPDATE_DOC_IMAGES") == "1" && Directory.Exists(docs))
            {
                File.Copy(shot, Path.Combine(docs, "catalogue.png"), overwrite: true);
            }

            File.Delete(shot);
        }
    }
}
