/*
 * Shows a toast over a small 3D scene and judges its look from the pixels of a screenshot. The
 * test method runs Scene as a job on the window's thread; Scene sizes the window, builds the world
 * and the toast, records the toast's screen rectangles in a Shot, puts white and black quads
 * behind it and asks the renderer for a picture. Once the job has ended, the test samples the
 * picture at places derived from those rectangles. The toast has to exist before the backdrops,
 * because their size and position come from its panel.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Content;
using Game.UI;
using Raylib_cs;
using Window.Tests.UI;
using Color = Engine.Core.Color;
using Material = Engine.Rendering.Material;

namespace Window.Tests;

/// <summary>A toast over a lit scene, half over pure white and half over pure black, checked on a screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class ToastWindowTests
{
    /// <summary>
    /// Only amounts of lit pixels are checked, not the wording, so the pixel thresholds in the test
    /// depend on how much text this is.
    /// </summary>
    private const string Message = "Living is litmited 10/10 !!!";

    private readonly UIWindowFixture window;

    public ToastWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void AToastReadsOverBrightAndDarkScenery()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        var shot = new Shot { Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "toast-window-" + Environment.ProcessId + ".png") };
        // The name holds only the process id, so a file of that name may be left over; Scene would
        // take it for the new picture and stop waiting at once.
        File.Delete(shot.Path);
        window.Run(() => Scene(shot));
        Assert.True(File.Exists(shot.Path), "no screenshot was written");

        // Image rows count from the top but the rectangles from the bottom, so At flips y: in a
        // 720-pixel-high image, y = 700 reads row 19.
        PngImage img = PngImage.Load(shot.Path);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        (byte R, byte G, byte B) At(float x, float y) => img[(int)x, img.Height - 1 - (int)y];
        // A low Max proves a pixel dark in all three channels; a high Min, below, proves it near
        // white rather than merely strong in one colour.
        static int Max((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B));
        static int Min((byte R, byte G, byte B) c) => Math.Min(c.R, Math.Min(c.G, c.B));

        Rect p = shot.Panel;
        float midY = p.center.Y;

        // The backdrops really are white and black just outside the panel.
        Assert.True(Min(At(p.x + 10, p.yMax + 20)) > 240, "white backdrop above the panel: " + At(p.x + 10, p.yMax + 20));
        Assert.True(Max(At(p.xMax - 10, p.yMax + 20)) < 15, "black backdrop above the panel: " + At(p.xMax - 10, p.yMax + 20));

        // The panel darkens the white, and stays dark over the black.
        Assert.True(Max(At(p.x + 10, midY)) < 70, "panel over white: " + At(p.x + 10, midY));
        Assert.True(Max(At(p.xMax - 10, midY)) < 40, "panel over black: " + At(p.xMax - 10, midY));

        // Its light rim sets it off from the black.
        int rim = 0;
        // Takes the brightest of six columns around the right edge, since rounding decides where
        // the thin rim lands: for xMax = 900.4 it looks at 895 to 900.
        for (int x = (int)p.xMax - 5; x < (int)p.xMax + 1; x++)
        {
            rim = Math.Max(rim, Max(At(x, midY)));
        }

        Assert.True(rim > 35, "no rim over black: " + rim);

        // The corners are round: the panel's top-left corner pixel still shows the white behind it.
        Assert.True(Min(At(p.x + 2, p.yMax - 3)) > 200, "square corner: " + At(p.x + 2, p.yMax - 3));

        // The message: white glyphs, mostly full white, with smoothed edges, filling only part of the text box.
        Rect t = shot.Text;
        // Every lit pixel is either full or soft, so lit = full + soft. The floor of 90 lies above
        // the 70 allowed for the panel over white, which keeps the panel itself out of the count.
        int lit = 0, full = 0, soft = 0;
        for (int y = (int)t.y; y < (int)t.yMax; y++)
        {
            for (int x = (int)t.x; x < (int)t.xMax; x++)
            {
                (byte R, byte G, byte B) c = At(x, y);
                lit += Min(c) > 90 ? 1 : 0;
                full += Min(c) >= 245 ? 1 : 0;
                soft += Min(c) is > 90 and < 245 ? 1 : 0;
            }
        }

        // The limits scale with the text: a 400 × 40 box has an area of 16000, so fewer than 8000
        // pixels may be lit; with 3000 lit, more than 1000 must be full and more than 150 soft.
        int area = (int)t.width * (int)t.height;
        Assert.True(lit > 800, "only " + lit + " lit pixels in the message");
        Assert.True(lit < area / 2, lit + " of " + area + " pixels lit: glyphs drawn as boxes?");
        Assert.True(full > lit / 3, full + " of " + lit + " glyph pixels at full white: blurred text?");
        Assert.True(soft > lit / 20, "only " + soft + " smoothed edge pixels");

        DocImages.Publish((shot.Path, "toast.png"));

        // Not reached when an assertion fails, so the picture then stays for inspection.
        File.Delete(shot.Path);
    }

    /// <summary>
    /// Must run as a window job, because it calls raylib, whose context belongs to the window's
    /// thread.
    /// </summary>
    private static IEnumerator Scene(Shot shot)
    {
        Raylib.SetWindowSize(1280, 720);
        // Waits until raylib and the engine both report the new size, for at most 120 frames; if
        // they never do, the size assertion in the test reports it.
        for (int i = 0; i < 120 && (Raylib.GetScreenWidth() != 1280 || Raylib.GetScreenHeight() != 720 || Screen.width != 1280); i++)
        {
            yield return null;
        }

        // Collects the root objects for removal at the end, because later tests use the same
        // window.
        var made = new List<SceneObject>();
        Camera cam = World(made);

        var canvasObj = new SceneObject("HUD");
        made.Add(canvasObj);
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        canvasObj.AddComponent<Canvas>();
        UiContent.RegisterTemplates();
        UiContent.CreateToastManager(canvasObj.transform);
        yield return null;

        ToastManager.Show(Message, 30f);
        // A failure here is thrown on the window's thread; the fixture catches it and rethrows it
        // from Run as a failed job.
        Toast toast = Assert.IsType<Toast>(ToastManager.Instance!.current);
        yield return null;
        shot.Panel = toast.GetComponent<RectTransform>()!.GetScreenRect();
        shot.Text = toast.text!.rectTransform.GetScreenRect();

        // White behind the left half of the panel, black behind the right half, both reaching well past it.
        Rect p = shot.Panel;
        // The two quads meet at the panel's centre and reach 80 pixels beyond its sides and 60
        // above and below. For a panel from x = 440 to 840, white covers 360 to 640 and black 640
        // to 920, so the samples 20 pixels above the panel still hit them.
        made.Add(Backdrop(cam, new Rect(p.x - 80, p.y - 60, (p.width / 2) + 80, p.height + 120), Color.white));
        made.Add(Backdrop(cam, new Rect(p.center.X, p.y - 60, (p.width / 2) + 80, p.height + 120), Color.black));
        for (int i = 0; i < 3; i++)
        {
            yield return null;
        }

        RaylibRenderer renderer = EngineRuntime.Current.GetModule<RaylibRenderer>()!;
        // Setting the path requests the picture; the loop then waits up to 60 frames for the file,
        // and the test's existence check covers a timeout.
        renderer.ScreenshotPath = shot.Path;
        for (int i = 0; i < 60 && !File.Exists(shot.Path); i++)
        {
            yield return null;
        }

        foreach (SceneObject so in made)
        {
            EngineObject.Destroy(so);
        }

        yield return null;
    }

    // The Sandbox's look: sky, ground and a few blocks under a sun.
    internal static Camera World(List<SceneObject> made)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0f, 3f, -12f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.86f);
        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathEx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;
        made.Add(camObj);
        made.Add(sun);

        SceneObject floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(new Color(0.42f, 0.36f, 0.3f)));
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // One unit high and centred at y = -0.5, so its top lies at y = 0.
        floor.transform.localScale = new Vector3(30f, 1f, 6f);
        made.Add(floor);
        Color[] colours = [new(0.85f, 0.3f, 0.25f), new(0.95f, 0.75f, 0.2f), new(0.3f, 0.6f, 0.9f), new(0.35f, 0.75f, 0.4f)];
        for (int i = 0; i < colours.Length; i++)
        {
            SceneObject block = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(colours[i]));
            // Odd blocks stand higher and are larger: block 1 is at x = -1.5, y = 1, scaled 1.6
            // and turned 25°, while block 2 is at x = 1.5, y = 0.5, scaled 1 and turned 50°.
            block.transform.position = new Vector3(-4.5f + (i * 3f), 0.5f + (i % 2 * 0.5f), 0f);
            block.transform.rotation = MathEx.Euler(0f, 25f * i, 0f);
            block.transform.localScale = Vector3.One * (1f + (i % 2 * 0.6f));
            made.Add(block);
        }

        return cam;
    }

    // An unlit quad on the plane z = 1 that covers the screen rectangle r.
    private static SceneObject Backdrop(Camera cam, Rect r, Color colour)
    {
        // Projects the rectangle's lower-left and, below, upper-right corner onto the plane. The
        // camera has to face that plane, since a missing intersection throws here.
        Vector3 lo = cam.ScreenPointToRay(new Vector2(r.x, r.y)).IntersectPlaneZ(1f)!.Value;
        Vector3 hi = cam.ScreenPointToRay(new Vector2(r.xMax, r.yMax)).IntersectPlaneZ(1f)!.Value;
        // Unlit, so the sun does not shade the colour and the near-white and near-black checks
        // hold.
        SceneObject quad = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(colour) { unlit = true });
        quad.transform.position = (lo + hi) / 2f;
        // The corner distances serve directly as scale: corners (-2, 3) and (1, 5) give a 3 × 2
        // quad centred on (-0.5, 4).
        quad.transform.localScale = new Vector3(MathF.Abs(hi.X - lo.X), MathF.Abs(hi.Y - lo.Y), 1f);
        return quad;
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent that holds the solution file.
    /// </summary>
    internal static string RepoRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "VoxelSandbox.slnx")))
            {
                return dir.FullName;
            }
        }

        // No parent held it: the output folder stands in, so callers get a path, not null.
        return AppContext.BaseDirectory;
    }

    /// <summary>
    /// Path goes in from the test; Scene fills both rectangles on the window's thread, and they are
    /// read only after Run has returned.
    /// </summary>
    private sealed class Shot
    {
        public string Path = string.Empty;
        public Rect Panel;
        public Rect Text;
    }
}
