/*
 * Draws a canvas of widgets in the real window and compares the screenshot with the places the
 * layout reports. For each window size the test method runs Scene as a job on the window's thread,
 * one step per frame. Scene resizes the window, builds the widgets through Element, turns the
 * snapping view to its second page, stores the screen rectangles in a Layout and requests the
 * picture. The test then reads colours at points computed from those rectangles, so one set of
 * checks serves both sizes. The rectangles are read only after the page has been turned, so that
 * they match what the picture shows.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Core.Color;
using Image = Engine.UI.Image;

namespace Window.Tests.UI;

/// <summary>
/// Classes of one collection run one after another, so the tests that share this window do not
/// overlap in it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UIWindowTests
{
    private readonly UIWindowFixture window;

    public UIWindowTests(UIWindowFixture window) => this.window = window;

    /// <summary>Where the drawn scene's parts ended up on screen (pixels, bottom-left origin), for checking a screenshot.</summary>
    private sealed class Layout
    {
        public Rect Button;
        public Rect Ring;
        /// <summary>
        /// The box of the long text line on the bare background, not of the "Play" label on the
        /// button.
        /// </summary>
        public Rect Label;
        public Rect View;
        public Rect Picture;
        /// <summary>
        /// Counted from zero, so the second page is 1.
        /// </summary>
        public int PageShown;
        public string Shot = string.Empty;
        /// <summary>
        /// The size the engine itself reports after the resize, kept apart from the size the test
        /// asked for.
        /// </summary>
        public int Width;
        public int Height;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void ACanvasDrawsItsWidgetsWhereTheLayoutPutsThem(int width, int height)
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        // The size is part of the name, so the two cases do not share a file.
        var layout = new Layout { Shot = Path.Combine(Path.GetTempPath(), "ui-window-" + Environment.ProcessId + "-" + width + "x" + height + ".png") };
        // Scene waits for this file to appear, so one left from before would end the wait with an
        // old picture.
        File.Delete(layout.Shot);
        window.Run(() => Scene(width, height, layout));

        PngImage img = PngImage.Load(layout.Shot);
        // First the picture against the engine's own size, then against the requested one, which
        // tells a wrong capture from a resize that did not happen.
        Assert.Equal((layout.Width, layout.Height), (img.Width, img.Height));
        Assert.Equal((width, height), (img.Width, img.Height));
        (byte R, byte G, byte B) At(Vector2 p) => img[(int)p.X, img.Height - 1 - (int)p.Y];

        // The button: red away from its label.
        Rect b = layout.Button;
        // Six pixels in from two opposite corners keeps clear of the label, whose box starts 20
        // units in from the sides and 15 from the top and bottom.
        Assert.Equal((220, 30, 30), At(new Vector2(b.x + 6, b.y + 6)));
        Assert.Equal((220, 30, 30), At(new Vector2(b.xMax - 6, b.yMax - 6)));

        // The ring filled a quarter, from twelve o'clock clockwise: only the upper-right quarter is green.
        Rect r = layout.Ring;
        // A quarter of the size from the centre is the middle of each quadrant: a 200-pixel ring
        // is sampled 50 pixels to each side. Scene puts nothing behind the ring, so unfilled
        // quadrants must be black.
        Vector2 c = r.center, q = r.size * 0.25f;
        Assert.Equal((40, 200, 60), At(c + new Vector2(q.X, q.Y)));
        Assert.Equal((0, 0, 0), At(c + new Vector2(-q.X, q.Y)));
        Assert.Equal((0, 0, 0), At(c + new Vector2(q.X, -q.Y)));
        Assert.Equal((0, 0, 0), At(c + new Vector2(-q.X, -q.Y)));

        // The label: white glyph pixels inside its box, at full intensity where stems fall on whole pixels.
        int lit = 0, full = 0, soft = 0;
        Rect l = layout.Label;
        for (int y = (int)l.y; y < (int)l.yMax; y++)
        {
            for (int x = (int)l.x; x < (int)l.xMax; x++)
            {
                (byte R, byte G, byte B) px = At(new Vector2(x, y));
                // The text is white on black, so the red channel alone tells how bright a pixel
                // is.
                lit += px.R > 40 ? 1 : 0;
                full += px.R >= 250 && px.G >= 250 ? 1 : 0;
                soft += px.R is > 40 and < 250 ? 1 : 0;
            }
        }

        // Glyphs, not boxes: most of the line's box stays dark and glyph edges are smoothed.
        int area = (int)l.width * (int)l.height;
        Assert.True(lit > 200, "only " + lit + " lit pixels in the label");
        Assert.True(lit < area / 3, lit + " of " + area + " pixels lit: glyphs drawn as boxes?");
        Assert.True(soft > lit / 10, "only " + soft + " smoothed edge pixels");
        Assert.True(full > lit / 4, full + " of " + lit + " label pixels at full white");

        // The picture: cyan at the top left, magenta top right, orange bottom left, white bottom right.
        Rect pic = layout.Picture;
        // Each of the four texels covers one quadrant, so these points lie in the middle of a
        // texel, away from the seams.
        Vector2 pq = pic.size * 0.25f;
        Assert.Equal((0, 200, 200), At(pic.center + new Vector2(-pq.X, pq.Y)));
        Assert.Equal((200, 0, 200), At(pic.center + new Vector2(pq.X, pq.Y)));
        Assert.Equal((230, 120, 0), At(pic.center + new Vector2(-pq.X, -pq.Y)));
        Assert.Equal((255, 255, 255), At(pic.center + new Vector2(pq.X, -pq.Y)));

        // The snapping view shows its second page (yellow); the pages beside it are clipped away.
        Rect v = layout.View;
        Assert.Equal(1, layout.PageShown);
        Assert.Equal((230, 210, 40), At(v.center));
        Assert.Equal((0, 0, 0), At(new Vector2(v.x - 8, v.center.Y)));
        Assert.Equal((0, 0, 0), At(new Vector2(v.xMax + 8, v.center.Y)));
        // The first pixel column outside each edge: for a view from 300.4 to 700.4 these are 299
        // and 700. The neighbouring pages are blue and magenta, so a clip that is one pixel too
        // wide shows as colour.
        Assert.Equal((0, 0, 0), At(new Vector2(MathF.Round(v.x) - 1, v.center.Y)));
        Assert.Equal((0, 0, 0), At(new Vector2(MathF.Round(v.xMax), v.center.Y)));
    }

    private static IEnumerator Scene(int width, int height, Layout layout)
    {
        Raylib.SetWindowSize(width, height);
        // Gives the resize up to 120 frames to reach both raylib and the engine, since the layout
        // depends on the screen size; the size assertions catch a timeout.
        for (int i = 0; i < 120 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height || Screen.width != width); i++)
        {
            yield return null;
        }

        var root = new SceneObject("UI test canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();

        Image button = Element<Image>(root, "Button", new Vector2(-300, 150), new Vector2(240, 80));
        button.color = Color.FromBytes(220, 30, 30);
        button.sceneObject.AddComponent<Button>();
        Text label = Element<Text>(button.sceneObject, "Label", Vector2.Zero, new Vector2(200, 50));
        label.text = "Play";
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleCenter;
        label.font = Engine.UI.Font.Bold;

        Image ring = Element<Image>(root, "Ring", new Vector2(300, 150), new Vector2(200, 200));
        ring.color = Color.FromBytes(40, 200, 60);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        // Origin 2 is the top; with the clockwise quarter below it fills exactly the upper-right
        // quadrant that the test expects in green.
        ring.fillOrigin = 2;
        ring.fillClockwise = true;
        ring.fillAmount = 0.25f;

        Text line = Element<Text>(root, "Line", new Vector2(0, 20), new Vector2(900, 44));
        line.text = "Living is limited 10/10 - Clear All 0123456789";
        line.fontSize = 28;
        line.color = Color.white;
        line.alignment = TextAnchor.MiddleCenter;

        // A generated 2 × 2 picture drawn texel for texel: each corner keeps its colour, the right way up.
        Color[] corners = [Color.FromBytes(0, 200, 200), Color.FromBytes(200, 0, 200), Color.FromBytes(230, 120, 0), Color.FromBytes(255, 255, 255)];
        // Row 0 is the top one: (0, 0) takes corner 0, cyan at the top left, and (1, 1) takes
        // corner 3, white at the bottom right.
        var tex = UITexture.Generate(2, 2, (x, y) => corners[(y * 2) + x]);
        // Point sampling keeps the texels unblended, which the exact colour comparisons need.
        tex.filterMode = UIFilterMode.Point;
        Image picture = Element<Image>(root, "Picture", new Vector2(0, 200), new Vector2(120, 120));
        picture.sprite = new Sprite(tex);

        Image viewBg = Element<Image>(root, "View", new Vector2(0, -200), new Vector2(400, 150));
        viewBg.color = Color.black;
        // Clips the strip of pages, which is three times as wide as the view.
        viewBg.sceneObject.AddComponent<RectMask2D>();
        var contentObj = new SceneObject("Content", viewBg.transform);
        RectTransform content = contentObj.AddComponent<RectTransform>();
        // Anchor and pivot at the left middle put the strip's left edge on the view's left edge;
        // its width of 1200 is three pages of 400.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(1200, 150);
        contentObj.AddComponent<HorizontalLayoutGroup>();
        Color[] pages = [Color.FromBytes(40, 80, 230), Color.FromBytes(230, 210, 40), Color.FromBytes(200, 40, 200)];
        foreach (Color pc in pages)
        {
            // The zero position is only a start, as the layout group sets the pages side by side.
            Element<Image>(contentObj, "Page", Vector2.Zero, new Vector2(400, 150)).color = pc;
        }

        SnapScrollView snap = viewBg.sceneObject.AddComponent<SnapScrollView>();
        snap.content = content;
        for (int i = 0; i < 3; i++)
        {
            yield return null;
        }

        // Without animation, so the picture cannot catch the view between two pages.
        snap.GoToPage(1, animate: false);
        for (int i = 0; i < 5; i++)
        {
            yield return null;
        }

        layout.Button = button.rectTransform.GetScreenRect();
        layout.Ring = ring.rectTransform.GetScreenRect();
        layout.Label = line.rectTransform.GetScreenRect();
        layout.View = viewBg.rectTransform.GetScreenRect();
        layout.Picture = picture.rectTransform.GetScreenRect();
        layout.PageShown = snap.currentPage;
        layout.Width = Screen.width;
        layout.Height = Screen.height;

        Engine.Rendering.RaylibRenderer renderer = EngineRuntime.Current.GetModule<Engine.Rendering.RaylibRenderer>()!;
        // Requests the picture, then waits at most 60 frames for it; if it never comes, the test
        // stops when it loads the file.
        renderer.ScreenshotPath = layout.Shot;
        for (int i = 0; i < 60 && !File.Exists(layout.Shot); i++)
        {
            yield return null;
        }

        // Every widget hangs below this root, so destroying it clears the shared window for the
        // next test.
        EngineObject.Destroy(root);
        yield return null;
    }

    /// <summary>
    /// Creates a child object with its rectangle set and returns the T added to it, not the object;
    /// callers reach the object through the component. The RectTransform goes on before T, so the
    /// graphic finds its rectangle in place.
    /// </summary>
    private static T Element<T>(SceneObject parent, string name, Vector2 position, Vector2 size)
        where T : Engine.Core.Component, new()
    {
        var so = new SceneObject(name, parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return so.AddComponent<T>();
    }
}
