using Engine.Core;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Engine.UI;

/// <summary>One glyph of a face: whole-pixel metrics and, once packed, its place in the atlas.</summary>
internal sealed class GlyphData
{
    public int Advance;
    public int OffsetX;
    public int OffsetY;
    public int Width;
    public int Height;
    public byte[]? Bitmap;
    public int AtlasX;
    public int AtlasY;
}

/// <summary>
/// A font rasterised at one pixel size: glyph metrics in whole pixels (so layouts and drawing agree exactly) and
/// an atlas texture made on first draw. Sizes are the height of ascent plus descent, as raylib's loader takes
/// them; glyph offsets are measured from the top of the line.
/// </summary>
internal sealed class FontFace
{
    private const int Padding = 2;
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, GlyphData> glyphs = new();
    private readonly GlyphData fallback;
    private UIGpuTexture? atlas;
    private int atlasWidth;
    private int atlasHeight;
    private bool atlasFailed;

    private FontFace(int size, int lineHeight, int ascent, GlyphData fallback)
    {
        Size = size;
        LineHeight = lineHeight;
        Ascent = ascent;
        this.fallback = fallback;
    }

    /// <summary>The rasterised size in pixels.</summary>
    public int Size { get; }

    /// <summary>Distance between baselines of two lines, in pixels.</summary>
    public int LineHeight { get; }

    /// <summary>Distance from the top of a line to its baseline, in pixels.</summary>
    public int Ascent { get; }

    /// <summary>Whether glyphs have pictures (false when the font file was missing).</summary>
    public bool CanDraw { get; private set; }

    public static FontFace Create(Font font, byte[]? ttf, int size, int lineHeight, int ascent)
    {
        var rough = new GlyphData { Advance = Math.Max(1, (int)MathF.Round(size * 0.5f)) };
        var face = new FontFace(size, lineHeight, ascent, rough);
        if (ttf is not null)
        {
            try
            {
                face.Load(ttf);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Log.Warning("Glyphs of \"" + font.path + "\" cannot be made here (" + e.Message + "); text lays out roughly and draws nothing.");
            }
        }

        return face;
    }

    /// <summary>The glyph for a codepoint ('?' for characters the face lacks).</summary>
    public GlyphData Glyph(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out GlyphData? g))
        {
            return g;
        }

        return glyphs.TryGetValue('?', out GlyphData? q) ? q : fallback;
    }

    /// <summary>The atlas texture id, made on first use; 0 without a window or pictures.</summary>
    public uint EnsureGpu(UIModule owner)
    {
        if (atlas is { IsLoaded: true })
        {
            return atlas.Id;
        }

        if (atlasFailed || !CanDraw || !MainThread.IsMainThread || !Raylib.IsWindowReady())
        {
            return 0;
        }

        Texture2D built = BuildAtlas();
        if (built.Id == 0)
        {
            atlasFailed = true;
            Log.Warning("A glyph atlas of " + Size + " px could not be made; that text draws nothing.");
            return 0;
        }

        Raylib.SetTextureFilter(built, TextureFilter.Bilinear);
        atlas = owner.TrackGpu(this, built);
        return atlas.Id;
    }

    /// <summary>Texture coordinates of a glyph in the atlas (valid once <see cref="EnsureGpu"/> returned an id).</summary>
    public (float U0, float V0, float U1, float V1) Uv(GlyphData g) =>
        (g.AtlasX / (float)atlasWidth, g.AtlasY / (float)atlasHeight, (g.AtlasX + g.Width) / (float)atlasWidth, (g.AtlasY + g.Height) / (float)atlasHeight);

    private unsafe void Load(byte[] ttf)
    {
        GlyphInfo* info;
        fixed (byte* d = ttf)
        fixed (int* cps = Codepoints)
        {
            info = Raylib.LoadFontData(d, ttf.Length, Size, cps, Codepoints.Length, FontType.Default);
        }

        if (info == null)
        {
            return;
        }

        try
        {
            for (int i = 0; i < Codepoints.Length; i++)
            {
                GlyphInfo gi = info[i];
                var g = new GlyphData
                {
                    Advance = gi.AdvanceX > 0 ? gi.AdvanceX : gi.Image.Width,
                    OffsetX = gi.OffsetX,
                    OffsetY = gi.OffsetY,
                };

                // The space has a blank picture as tall as the line; only visible glyphs keep one.
                if (Codepoints[i] != ' ' && gi.Image.Data != null && gi.Image.Width > 0 && gi.Image.Height > 0 && gi.Image.Format == PixelFormat.UncompressedGrayscale)
                {
                    g.Width = gi.Image.Width;
                    g.Height = gi.Image.Height;
                    g.Bitmap = new ReadOnlySpan<byte>(gi.Image.Data, g.Width * g.Height).ToArray();
                }

                glyphs[Codepoints[i]] = g;
            }

            CanDraw = true;
        }
        finally
        {
            Raylib.UnloadFontData(info, Codepoints.Length);
        }
    }

    private unsafe Texture2D BuildAtlas()
    {
        List<GlyphData> drawn = glyphs.Values.Where(g => g.Bitmap is not null).OrderByDescending(g => g.Height).ToList();
        long area = drawn.Sum(g => (long)(g.Width + Padding) * (g.Height + Padding));
        int width = 64;
        while ((long)width * width < area * 2 && width < 4096)
        {
            width *= 2;
        }

        // Shelf packing: rows of glyphs, tallest first.
        int x = Padding, y = Padding, row = 0;
        foreach (GlyphData g in drawn)
        {
            if (x + g.Width + Padding > width)
            {
                x = Padding;
                y += row + Padding;
                row = 0;
            }

            g.AtlasX = x;
            g.AtlasY = y;
            x += g.Width + Padding;
            row = Math.Max(row, g.Height);
        }

        int height = 64;
        while (height < y + row + Padding)
        {
            height *= 2;
        }

        atlasWidth = width;
        atlasHeight = height;

        // White with the glyph's coverage as alpha, so the vertex colour tints it.
        byte[] px = new byte[width * height * 2];
        for (int i = 0; i < width * height; i++)
        {
            px[i * 2] = 255;
        }

        foreach (GlyphData g in drawn)
        {
            byte[] bmp = g.Bitmap!;
            for (int row2 = 0; row2 < g.Height; row2++)
            {
                int dst = (((g.AtlasY + row2) * width) + g.AtlasX) * 2;
                int src = row2 * g.Width;
                for (int col = 0; col < g.Width; col++)
                {
                    px[dst + (col * 2) + 1] = bmp[src + col];
                }
            }
        }

        fixed (byte* p = px)
        {
            var img = new RImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2713, 0x2715]);
        return list.ToArray();
    }
}
