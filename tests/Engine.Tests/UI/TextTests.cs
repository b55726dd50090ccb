/*
 * Checks how Text measures, wraps, shrinks and formats strings, and how Font reads its metrics.
 * Tests that need the shipped fonts hold a RepoAssets for their whole length, because font paths
 * resolve against the folder it sets. Label builds the element under test inside a canvas; tests
 * then read layout results from it directly, and step the HeadlessRunner where a frame has to run
 * first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    private static Text Label(Component parent, Font font, string text, Vector2 size, int fontSize = 20)
    {
        // Both anchors sit at the parent's centre by default, so the size given here is the
        // rectangle's own size and therefore the width that text wraps at.
        RectTransform rt = UIBuild.Rect("Label", parent, size);
        Text t = rt.sceneObject.AddComponent<Text>();
        t.font = font;
        t.fontSize = fontSize;
        t.text = text;
        return t;
    }

    [Fact]
    public void TheShippedFontsReadTheirLineMetrics()
    {
        using var assets = new RepoAssets();
        var regular = new Font("fonts/DejaVuSans.ttf");
        var bold = new Font("fonts/DejaVuSans-Bold.ttf");
        Assert.True(regular.isValid);
        Assert.True(bold.isValid);

        // DejaVu Sans: ascender 1901 and descender 483 on a 2048 em, no line gap.
        Assert.Equal((1901f + 483f) / 2048f, regular.lineHeightPerEm, 4);
    }

    [Fact]
    public void WordsWrapAtTheRectangleWidthAndLinesGrowTheFittedHeight()
    {
        using var assets = new RepoAssets();
        var run = new HeadlessRunner();
        var font = new Font("fonts/DejaVuSans.ttf");
        Canvas canvas = UIBuild.Canvas();
        Text one = Label(canvas, font, "Clear All", new Vector2(1000, 40));
        Assert.Equal(1, one.lineCount);
        float width = one.preferredWidth;
        Assert.InRange(width, 60f, 120f);

        // Two units more than one phrase needs: each line holds one "Clear All" but not the next
        // word, so three phrases give three lines.
        Text wrapped = Label(canvas, font, "Clear All Clear All Clear All", new Vector2(width + 2, 40));
        Assert.Equal(3, wrapped.lineCount);
        wrapped.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        // The fitter sets the height during a frame, so the rectangle can only be checked after a
        // step.
        run.Step();
        int line = font.GetFace(20).LineHeight;
        Assert.Equal((2 * line) + line, wrapped.rectTransform.rect.height, 3);

        // With overflow allowed the width no longer breaks lines; only newlines do. In the next
        // string the empty line between b and c counts too, which makes four.
        wrapped.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, wrapped.lineCount);
        wrapped.text = "a\nb\n\nc";
        Assert.Equal(4, wrapped.lineCount);
    }

    [Fact]
    public void AWordLongerThanTheLineBreaksBetweenLetters()
    {
        using var assets = new RepoAssets();
        var run = new HeadlessRunner();
        var font = new Font("fonts/DejaVuSans.ttf");
        // The word has no space to break at and is far wider than 60 units at size 20, so it must
        // be split inside.
        Text t = Label(UIBuild.Canvas(), font, "Supercalifragilistic", new Vector2(60, 40));
        Assert.True(t.lineCount >= 3);
        run.Step();
    }

    [Fact]
    public void BestFitShrinksTheTextUntilItFits()
    {
        using var assets = new RepoAssets();
        var run = new HeadlessRunner();
        var font = new Font("fonts/DejaVuSans.ttf");
        Text t = Label(UIBuild.Canvas(), font, "Living is limited 10/10 !!!", new Vector2(120, 30), fontSize: 40);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 6;
        t.resizeTextMaxSize = 40;
        int size = t.resolvedFontSize;
        // The upper bound is 39, not 40, so the test fails if the text stays at its largest size.
        Assert.InRange(size, 6, 39);
        (TextLayout layout, int _) = t.Fit(1f);
        Assert.True(layout.Height <= 30, "height " + layout.Height);
        run.Step();
    }

    [Fact]
    public void NumbersAreWrittenWithTheInvariantCulture()
    {
        var run = new HeadlessRunner();
        Text t = UIBuild.Rect("T", UIBuild.Canvas(), new Vector2(100, 30)).sceneObject.AddComponent<Text>();
        t.SetText("{0} %", 0.25f * 100f);
        Assert.Equal("25 %", t.text);
        t.SetNumber(45.25);
        Assert.Equal("45.25", t.text);
        t.SetNumber(1234567);
        Assert.Equal("1234567", t.text);
        // Rounding to two places removes any binary residue of the multiplication, so the text is
        // exactly 45.67.
        t.SetText("LOADING ..{0}%", Math.Round(0.4567 * 100, 2, MidpointRounding.ToEven));
        Assert.Equal("LOADING ..45.67%", t.text);
        run.Step();
    }

    [Fact]
    public void AMissingFontWarnsOnceAndTextStillLaysOut()
    {
        using var log = new LogCapture();
        var run = new HeadlessRunner();
        var font = new Font("fonts/NoSuchFont.ttf");
        Text t = Label(UIBuild.Canvas(), font, "Hello world", new Vector2(300, 40));
        Assert.Equal(1, t.lineCount);
        Assert.True(t.preferredWidth > 0f);
        Assert.False(font.isValid);
        // Several frames run so that a warning repeated per frame would be counted more than once
        // and fail the check below.
        run.Step(3);
        Assert.Single(log.Warnings, w => w.Message.Contains("NoSuchFont", StringComparison.Ordinal));
    }
}
