using System.Globalization;
using System.Numerics;
using Engine.Core;
using RColor = Raylib_cs.Color;

namespace Engine.UI;

/// <summary>Whether text wider than its rectangle wraps onto more lines.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Words move to the next line.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}

/// <summary>Whether lines below the rectangle are drawn.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit are left out (the first line always shows).</summary>
    Truncate,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}

/// <summary>
/// A text label drawn with a TrueType font. <see cref="fontSize"/> is the em size in canvas units; the font is
/// rasterised at the size the text has on screen and drawn at whole-pixel positions, so it stays crisp. Lines
/// break at '\n' and, with <see cref="horizontalOverflow"/> Wrap, between words. Best fit shrinks the size
/// (between <see cref="resizeTextMinSize"/> and <see cref="resizeTextMaxSize"/>) until the text fits.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField]
    private string textValue = string.Empty;

    [SerializeField]
    private Font? fontValue;

    [SerializeField]
    private int fontSizeValue = 24;

    /// <summary>Where the block of lines sits in the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Wrapping of long lines.</summary>
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    /// <summary>Whether lines below the rectangle are drawn.</summary>
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Shrinks the text to fit its rectangle.</summary>
    public bool resizeTextForBestFit;

    /// <summary>Smallest size best fit goes down to.</summary>
    public int resizeTextMinSize = 10;

    /// <summary>Largest size best fit uses.</summary>
    public int resizeTextMaxSize = 40;

    private readonly Dictionary<(int Size, int? Wrap, float Spacing, Font Font), TextLayout> layouts = new();
    private string layoutsText = string.Empty;

    /// <summary>Creates a label that does not catch touches (labels rarely should).</summary>
    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>The text shown.</summary>
    public string text
    {
        get => textValue;
        set
        {
            value ??= string.Empty;
            if (value != textValue)
            {
                textValue = value;
                UIModule.MarkDirty();
            }
        }
    }

    /// <summary>The font (the game's regular font when not set).</summary>
    public Font font
    {
        get => fontValue ?? Font.Default;
        set
        {
            fontValue = value;
            UIModule.MarkDirty();
        }
    }

    /// <summary>Em size in canvas units.</summary>
    public int fontSize
    {
        get => fontSizeValue;
        set
        {
            value = Math.Clamp(value, 1, 300);
            if (value != fontSizeValue)
            {
                fontSizeValue = value;
                UIModule.MarkDirty();
            }
        }
    }

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            float s = Scale();
            return Layout(FaceFor(fontSizeValue, s), null).Width / s;
        }
    }

    /// <summary>Height the text needs at the rectangle's current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            float s = Scale();
            return Layout(FaceFor(fontSizeValue, s), WrapWidth(s)).Height / s;
        }
    }

    /// <summary>The number of lines at the rectangle's current width.</summary>
    public int lineCount
    {
        get
        {
            float s = Scale();
            return Fit(s).Layout.Lines.Count;
        }
    }

    /// <summary>The size used after best fit, in canvas units (the font size without best fit).</summary>
    public int resolvedFontSize => Fit(Scale()).Size;

    /// <summary>Formats with the invariant culture and shows the result ("{0} %" with 50 gives "50 %").</summary>
    public void SetText(string format, params object?[] args) => text = string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Shows a number written with the invariant culture, with an optional .NET format string.</summary>
    public void SetNumber(double value, string? format = null) => text = value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Shows a whole number.</summary>
    public void SetNumber(int value) => text = value.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    protected internal override void PopulateMesh(UIVertexBuffer vb)
    {
    }

    /// <inheritdoc/>
    internal override void Draw(UIRenderContext ctx, float groupAlpha)
    {
        if (textValue.Length == 0)
        {
            return;
        }

        Matrix4x4 m = transform.localToWorldMatrix;
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        if (!(sy > 1e-4f) || !(sx > 1e-4f))
        {
            return;
        }

        (TextLayout layout, int size) = Fit(sy);
        FontFace face = FaceFor(size, sy);
        uint tex = face.EnsureGpu(ctx.Module);
        if (tex == 0)
        {
            return;
        }

        Rect r = rectTransform.rect;
        float pxW = r.width * sx, pxH = r.height * sy;
        RColor col = UIRenderContext.ToRl(DrawColor(color, groupAlpha));
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0f && m.M22 > 0f;
        var quads = new List<ScreenQuad>(textValue.Length);
        int visible = VisibleLines(layout, pxH);
        float top = MathF.Floor((pxH - VisibleHeight(layout, visible)) * alignment.FromTop());
        float hAlign = alignment.Horizontal();
        for (int li = 0; li < visible; li++)
        {
            TextLine line = layout.Lines[li];
            float lineX = MathF.Floor((pxW - line.Width) * hAlign);
            float lineTop = top + (li * layout.LineStep);
            foreach (PlacedGlyph pg in line.Glyphs)
            {
                GlyphData g = face.Glyph(pg.Codepoint);
                if (g.Bitmap is null)
                {
                    continue;
                }

                (float u0, float v0, float u1, float v1) = face.Uv(g);
                float gx = lineX + pg.X + g.OffsetX, gy = lineTop + g.OffsetY;
                quads.Add(new ScreenQuad(gx, gy, gx + g.Width, gy + g.Height, u0, v0, u1, v1));
            }
        }

        if (axisAligned)
        {
            // The rectangle's top-left corner in window pixels, snapped so every glyph lands on whole pixels.
            Vector3 tl = Vector3.Transform(new Vector3(r.x, r.yMax, 0f), m);
            float ox = MathF.Round(tl.X), oy = MathF.Round(ctx.ScreenHeight - tl.Y);
            Span<ScreenQuad> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
            for (int i = 0; i < span.Length; i++)
            {
                ScreenQuad q = span[i];
                span[i] = q with { X0 = q.X0 + ox, X1 = q.X1 + ox, Y0 = q.Y0 + oy, Y1 = q.Y1 + oy };
            }

            ctx.DrawScreenQuads(tex, span, col);
            return;
        }

        // Turned or mirrored text: glyph quads in local units through the element's matrix.
        UIVertexBuffer vb = ctx.Scratch;
        vb.Clear();
        foreach (ScreenQuad q in quads)
        {
            var min = new Vector2(r.x + (q.X0 / sx), r.yMax - (q.Y1 / sy));
            var max = new Vector2(r.x + (q.X1 / sx), r.yMax - (q.Y0 / sy));
            vb.AddQuad(min, max, new Vector2(q.U0, q.V1), new Vector2(q.U1, q.V0), Color.white);
        }

        ctx.DrawTriangles(tex, vb, m, this, groupAlpha);
    }

    /// <summary>The layout and size used for drawing at a scale of <paramref name="scale"/> pixels per unit.</summary>
    internal (TextLayout Layout, int Size) Fit(float scale)
    {
        int? wrap = WrapWidth(scale);
        if (!resizeTextForBestFit)
        {
            return (Layout(FaceFor(fontSizeValue, scale), wrap), fontSizeValue);
        }

        Rect r = rectTransform.rect;
        float pxW = r.width * scale, pxH = r.height * scale;
        int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = Math.Max(lo, Math.Max(resizeTextMinSize, resizeTextMaxSize));
        bool Fits(TextLayout l) => l.Height <= pxH + 0.5f && (horizontalOverflow == HorizontalWrapMode.Overflow || l.Width <= pxW + 0.5f);

        // Bigger text never takes less room, so the largest size that fits is found by halving the range.
        TextLayout best = Layout(FaceFor(lo, scale), wrap);
        int bestSize = lo;
        int a = lo + 1, b = hi;
        while (a <= b)
        {
            int mid = (a + b) / 2;
            TextLayout l = Layout(FaceFor(mid, scale), wrap);
            if (Fits(l))
            {
                best = l;
                bestSize = mid;
                a = mid + 1;
            }
            else
            {
                b = mid - 1;
            }
        }

        return (best, bestSize);
    }

    private int VisibleLines(TextLayout layout, float pxH)
    {
        if (verticalOverflow == VerticalWrapMode.Overflow)
        {
            return layout.Lines.Count;
        }

        int n = 1;
        while (n < layout.Lines.Count && VisibleHeight(layout, n + 1) <= pxH + 0.5f)
        {
            n++;
        }

        return n;
    }

    private static int VisibleHeight(TextLayout layout, int lines) =>
        lines <= 0 ? 0 : layout.Height - ((layout.Lines.Count - lines) * layout.LineStep);

    private FontFace FaceFor(int size, float scale) => font.GetFace(size * scale);

    private int? WrapWidth(float scale) =>
        horizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(1, (int)MathF.Floor((rectTransform.rect.width * scale) + 0.5f)) : null;

    private TextLayout Layout(FontFace face, int? wrap)
    {
        if (!ReferenceEquals(layoutsText, textValue) || layouts.Count > 64)
        {
            layouts.Clear();
            layoutsText = textValue;
        }

        var key = (face.Size, wrap, lineSpacing, font);
        if (!layouts.TryGetValue(key, out TextLayout? layout))
        {
            layout = TextLayout.Build(textValue, face, wrap, lineSpacing);
            layouts[key] = layout;
        }

        return layout;
    }

    // Pixels per canvas unit of this label: the canvas scale times the scales above it.
    private float Scale()
    {
        float s = MathF.Abs(transform.lossyScale.Y);
        return s > 1e-4f && float.IsFinite(s) ? s : 1f;
    }

    /// <inheritdoc/>
    public override string ToString() => ObjectName + " \"" + textValue + "\"";
}
