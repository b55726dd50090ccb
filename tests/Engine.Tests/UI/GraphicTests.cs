/*
 * Checks what images draw and how their colours fade. Geometry tests set up an Image, have the
 * Mesh helper fill a UIVertexBuffer and then ask it for covered points, area, triangle counts or
 * raw vertices, in local units around the pivot. Fade tests step the runner instead, since a timed
 * cross fade advances with frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests
{
    private static UIVertexBuffer Mesh(Graphic g)
    {
        var vb = new UIVertexBuffer();
        // The canvases are brought up to date first, so the graphic builds its mesh from its
        // current rectangle without a frame having run. Call this again after changing a property;
        // an earlier buffer doesn't follow the image.
        Canvas.ForceUpdateCanvases();
        g.PopulateMesh(vb);
        return vb;
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountStaysInRange(float set, float expected)
    {
        var run = new HeadlessRunner();
        Image img = UIBuild.Image("I", UIBuild.Canvas(), new Vector2(100, 100));
        img.fillAmount = set;
        // Read back without a step, so the setter itself must clamp. NaN becomes 0, while positive
        // infinity becomes 1.
        Assert.Equal(expected, img.fillAmount);
        run.Step();
    }

    // A 200 × 200 image: local points from (-100, -100) to (100, 100).
    [Theory]
    [InlineData(2, true, 0.25f, 40f, 80f, true)]
    [InlineData(2, true, 0.25f, 80f, 40f, true)]
    [InlineData(2, true, 0.25f, -40f, 80f, false)]
    [InlineData(2, true, 0.25f, 40f, -80f, false)]
    [InlineData(2, false, 0.25f, -40f, 80f, true)]
    [InlineData(0, true, 0.5f, -50f, 10f, true)]
    [InlineData(0, true, 0.5f, 50f, 10f, false)]
    [InlineData(1, true, 0.75f, -50f, 50f, true)]
    [InlineData(1, true, 0.75f, 10f, 50f, false)]
    public void ARadialFillSweepsFromItsOriginInItsDirection(int origin, bool clockwise, float amount, float x, float y, bool covered)
    {
        var run = new HeadlessRunner();
        Image img = UIBuild.Image("Ring", UIBuild.Canvas(), new Vector2(200, 200));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        // The cases show where each origin starts: 0 at the bottom, 1 at the right, 2 at the top.
        // Clockwise from the right with 0.75 covers the lower right, lower left and upper left
        // quarters, so (-50, 50) is filled and (10, 50) is not.
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        UIVertexBuffer vb = Mesh(img);
        Assert.Equal(covered, vb.Covers(new Vector2(x, y)));
        // Point checks alone could miss a sweep that is too wide or too narrow; a quarter of 200 ×
        // 200 must measure 10000.
        Assert.Equal(200f * 200f * amount, vb.Area(), 0);
        run.Step();
    }

    [Fact]
    public void BarFillsGrowFromTheirOrigin()
    {
        var run = new HeadlessRunner();
        Image img = UIBuild.Image("Bar", UIBuild.Canvas(), new Vector2(200, 20));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0.3f;
        UIVertexBuffer vb = Mesh(img);
        // 0.3 of 200 units is 60, so the bar covers x from -100 to -40. With origin 1 it covers 40
        // to 100.
        Assert.True(vb.Covers(new Vector2(-50, 0)));
        Assert.False(vb.Covers(new Vector2(-30, 0)));
        img.fillOrigin = 1;
        vb = Mesh(img);
        Assert.True(vb.Covers(new Vector2(50, 0)));
        Assert.False(vb.Covers(new Vector2(30, 0)));
        img.fillAmount = 0f;
        // An empty fill must give no triangles at all, not ones of zero width.
        Assert.Equal(0, Mesh(img).TriangleCount);
        run.Step();
    }

    [Fact]
    public void ASlicedImageKeepsItsBorderAndStretchesItsMiddle()
    {
        var run = new HeadlessRunner();
        var sprite = new Sprite(UITexture.Generate(30, 30, (_, _) => Color.white), null, new Vector4(10, 10, 10, 10));
        Image img = UIBuild.Image("Panel", UIBuild.Canvas(), new Vector2(300, 100));
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        UIVertexBuffer vb = Mesh(img);
        // Three columns by three rows make nine pieces of two triangles each; leaving out the
        // centre below gives 16.
        Assert.Equal(18, vb.TriangleCount);

        // The lower-left corner piece is 10 × 10 units and shows the sprite's lower-left 10 × 10 pixels.
        List<UIVertex> corner = vb.Vertices.Take(6).ToList();
        Assert.Equal(new Vector2(-150, -50), corner.Select(v => v.position).Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(-140, -40), corner.Select(v => v.position).Aggregate(Vector2.Max));
        Vector2 uvMin = corner.Select(v => v.uv).Aggregate(Vector2.Min), uvMax = corner.Select(v => v.uv).Aggregate(Vector2.Max);
        // V grows downwards in the texture, so the sprite's lowest 10 of 30 rows lie between 2/3
        // and 1, while U runs from 0 to 1/3. The comparers allow 1e-5 for rounding.
        Assert.Equal((0f, 2f / 3f), (uvMin.X, MathF.Round(uvMin.Y, 5)), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f);
        Assert.Equal((1f / 3f, 1f), (uvMax.X, uvMax.Y), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f);

        img.fillCenter = false;
        Assert.Equal(16, Mesh(img).TriangleCount);
        run.Step();
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteAboutThePivot()
    {
        var run = new HeadlessRunner();
        var sprite = new Sprite(UITexture.Generate(20, 10, (_, _) => Color.white));
        Image img = UIBuild.Image("Icon", UIBuild.Canvas(), new Vector2(100, 100));
        img.sprite = sprite;
        img.preserveAspect = true;
        UIVertexBuffer vb = Mesh(img);
        // The 20 × 10 sprite is scaled by 5, limited by the width, to 100 × 50 and stays centred
        // on the pivot.
        Assert.Equal(new Vector2(-50, -25), vb.Vertices.Select(v => v.position).Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(50, 25), vb.Vertices.Select(v => v.position).Aggregate(Vector2.Max));
        run.Step();
    }

    [Fact]
    public void CrossFadeAlphaRunsOnUnscaledTimeApartFromTheColour()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Image unscaled = UIBuild.Image("U", canvas, new Vector2(10, 10));
        Image scaled = UIBuild.Image("S", canvas, new Vector2(10, 10));
        unscaled.color = new Color(1, 0, 0, 0.5f);
        run.Step();
        Time.timeScale = 0f;

        unscaled.CrossFadeAlpha(0f, 0.5f, ignoreTimeScale: true);
        scaled.CrossFadeAlpha(0f, 0.5f, ignoreTimeScale: false);
        // 15 frames are half of the 0.5 s fade. With the time scale at 0, only the fade that
        // ignores it moves.
        run.Step(15);
        Assert.Equal(0.5f, unscaled.crossFadeAlpha, 2);
        Assert.Equal(1f, scaled.crossFadeAlpha);
        run.Step(15);
        Assert.Equal(0f, unscaled.crossFadeAlpha);
        // The fade keeps its own alpha; the image's colour is left as it was set.
        Assert.Equal(0.5f, unscaled.color.a);

        // A new fade replaces a running one; a zero duration sets the alpha at once.
        scaled.CrossFadeAlpha(0.3f, 0f, false);
        Assert.Equal(0.3f, scaled.crossFadeAlpha);
        Time.timeScale = 1f;
        // 40 frames outlast the replaced 0.5 s fade, which would have pulled the alpha to 0 had it
        // still been running.
        run.Step(40);
        Assert.Equal(0.3f, scaled.crossFadeAlpha);
    }

    [Fact]
    public void TheDrawnColourMultipliesColourTintFadeAndGroups()
    {
        var run = new HeadlessRunner();
        Image img = UIBuild.Image("I", UIBuild.Canvas(), new Vector2(10, 10));
        img.color = new Color(1, 0.5f, 0.5f, 0.8f);
        img.CrossFadeColor(new Color(0.5f, 1, 1, 1), 0f, true, true);
        img.CrossFadeAlpha(0.5f, 0f, true);
        Color c = img.DrawColor(img.color, 0.5f);
        // Red is 1 × 0.5 from the tint, and green and blue keep their 0.5. Alpha is 0.8 × 0.5 from
        // the fade × 0.5 from the argument = 0.2.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.2f), c);
        run.Step();
    }
}
