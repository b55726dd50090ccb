using System.Buffers.Binary;
using Engine.Core;
using Engine.Storage;

namespace Engine.UI;

/// <summary>
/// A TrueType font in the streaming-assets folder. Text asks it for a face at each pixel size it is drawn at, so
/// glyphs are rasterised at the size they appear on screen and drawn one texel to one pixel. Glyph metrics work
/// without a window; glyph atlases go to the GPU when drawn. A missing or unreadable font file gives one warning,
/// and text then lays out with rough metrics and draws nothing.
/// </summary>
public sealed class Font : Asset
{
    private static Font? defaultFont;
    private static Font? boldFont;
    private readonly object gate = new();
    private readonly Dictionary<int, FontFace> faces = new();
    private byte[]? data;
    private bool loaded;
    private float lineRatio = 1.164f;
    private float gapRatio;
    private float ascentRatio = 0.8f;

    /// <summary>A font read from <paramref name="relativePath"/> under the streaming-assets folder.</summary>
    public Font(string relativePath)
    {
        path = relativePath ?? throw new ArgumentNullException(nameof(relativePath));
        name = Path.GetFileNameWithoutExtension(relativePath);
    }

    /// <summary>The font file under the streaming-assets folder.</summary>
    public string path { get; }

    /// <summary>The game's regular font (DejaVu Sans).</summary>
    public static Font Default => defaultFont ??= new Font("fonts/DejaVuSans.ttf");

    /// <summary>The game's bold font (DejaVu Sans Bold).</summary>
    public static Font Bold => boldFont ??= new Font("fonts/DejaVuSans-Bold.ttf");

    /// <summary>Whether the file was read and holds a usable font.</summary>
    public bool isValid
    {
        get
        {
            EnsureLoaded();
            return data is not null;
        }
    }

    /// <summary>Line height (ascent plus descent plus gap) over the em size.</summary>
    public float lineHeightPerEm
    {
        get
        {
            EnsureLoaded();
            return lineRatio + gapRatio;
        }
    }

    /// <summary>The face for text whose em square is <paramref name="emPixels"/> pixels tall.</summary>
    internal FontFace GetFace(float emPixels)
    {
        EnsureLoaded();
        int size = Math.Clamp((int)MathF.Round(emPixels * lineRatio), 1, 512);
        lock (gate)
        {
            if (!faces.TryGetValue(size, out FontFace? face))
            {
                int gap = (int)MathF.Round(size * gapRatio / lineRatio);
                int ascent = (int)MathF.Round(size * ascentRatio / lineRatio);
                face = FontFace.Create(this, data, size, size + gap, ascent);
                faces[size] = face;
            }

            return face;
        }
    }

    private void EnsureLoaded()
    {
        lock (gate)
        {
            if (loaded)
            {
                return;
            }

            loaded = true;
            try
            {
                byte[] bytes = StreamingAssets.ReadBytes(path);
                if (!ReadMetrics(bytes, out float line, out float gap, out float ascent))
                {
                    Log.Warning("The font \"" + path + "\" is not a TrueType font; text using it draws nothing.");
                    return;
                }

                (lineRatio, gapRatio, ascentRatio) = (line, gap, ascent);
                data = bytes;
            }
            catch (StreamingAssetsException e)
            {
                Log.Warning("The font \"" + path + "\" cannot be read (" + e.Message + "); text using it draws nothing.");
            }
        }
    }

    // Reads the em size from 'head' and the line metrics from 'hhea', as fractions of the em.
    internal static bool ReadMetrics(ReadOnlySpan<byte> ttf, out float line, out float gap, out float ascent)
    {
        line = 1.164f;
        gap = 0f;
        ascent = 0.8f;
        if (ttf.Length < 12)
        {
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + (i * 16);
            if (rec + 16 > ttf.Length)
            {
                return false;
            }

            ReadOnlySpan<byte> tag = ttf.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8))
            {
                head = offset;
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
        }

        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 10 > ttf.Length)
        {
            return false;
        }

        float upem = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        float asc = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        float desc = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        float lineGap = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 8)..]);
        if (upem <= 0f || asc - desc <= 0f)
        {
            return false;
        }

        line = (asc - desc) / upem;
        gap = Math.Max(lineGap, 0f) / upem;
        ascent = asc / upem;
        return true;
    }
}
