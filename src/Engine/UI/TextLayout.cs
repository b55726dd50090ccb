using System.Text;

namespace Engine.UI;

/// <summary>A glyph placed on a line: its codepoint and its pen position in whole pixels from the line's left edge.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, int X);

/// <summary>One laid-out line of text.</summary>
internal sealed class TextLine
{
    public List<PlacedGlyph> Glyphs { get; } = new();

    /// <summary>Width in pixels up to the end of the last visible glyph's advance (trailing spaces not counted).</summary>
    public int Width { get; set; }
}

/// <summary>
/// Text broken into lines at one face size: explicit line breaks always, word wrapping at a width when asked
/// (a word longer than the width breaks between characters). Everything is in whole pixels.
/// </summary>
internal sealed class TextLayout
{
    private TextLayout(List<TextLine> lines, int lineStep, int lineHeight)
    {
        Lines = lines;
        LineStep = lineStep;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count == 0 ? 0 : ((lines.Count - 1) * lineStep) + lineHeight;
    }

    public List<TextLine> Lines { get; }

    /// <summary>Pixels from one line's top to the next one's.</summary>
    public int LineStep { get; }

    /// <summary>Width of the widest line.</summary>
    public int Width { get; }

    /// <summary>Height from the first line's top to the last line's bottom.</summary>
    public int Height { get; }

    /// <summary>Lays out <paramref name="text"/>; <paramref name="wrapWidth"/> null means no wrapping.</summary>
    public static TextLayout Build(string text, FontFace face, int? wrapWidth, float lineSpacing)
    {
        int step = Math.Max(1, (int)MathF.Round(face.LineHeight * (float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f)));
        var lines = new List<TextLine>();
        foreach (string paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            LayParagraph(paragraph, face, wrapWidth, lines);
        }

        return new TextLayout(lines, step, face.LineHeight);
    }

    private static void LayParagraph(string paragraph, FontFace face, int? wrap, List<TextLine> lines)
    {
        var line = new TextLine();
        TextLine first = line;
        lines.Add(line);
        int pen = 0;
        List<int> word = new();
        int space = face.Glyph(' ').Advance;
        int i = 0;
        while (i <= paragraph.Length)
        {
            bool atEnd = i == paragraph.Length;
            Rune r = default;
            if (!atEnd)
            {
                if (!Rune.TryGetRuneAt(paragraph, i, out r))
                {
                    r = new Rune('?');
                    i++;
                }
                else
                {
                    i += r.Utf16SequenceLength;
                }
            }
            else
            {
                i++;
            }

            if (atEnd || r.Value == ' ' || r.Value == '\t')
            {
                if (word.Count > 0)
                {
                    PlaceWord(word, face, wrap, lines, ref line, ref pen);
                    word.Clear();
                }

                if (!atEnd)
                {
                    // Spaces advance the pen but never start a wrapped line or count towards its width.
                    int adv = r.Value == '\t' ? space * 4 : space;
                    if (line.Glyphs.Count > 0 || ReferenceEquals(line, first))
                    {
                        line.Glyphs.Add(new PlacedGlyph(' ', pen));
                        pen += adv;
                    }
                }

                continue;
            }

            word.Add(r.Value);
        }
    }

    private static void PlaceWord(List<int> word, FontFace face, int? wrap, List<TextLine> lines, ref TextLine line, ref int pen)
    {
        int width = 0;
        foreach (int cp in word)
        {
            width += face.Glyph(cp).Advance;
        }

        if (wrap is int max && line.Glyphs.Count > 0 && pen + width > max)
        {
            TrimTrailingSpaces(line);
            line = new TextLine();
            lines.Add(line);
            pen = 0;
        }

        foreach (int cp in word)
        {
            int adv = face.Glyph(cp).Advance;
            if (wrap is int m && pen > 0 && pen + adv > m && width > m)
            {
                // A word wider than the whole line breaks between characters.
                line = new TextLine();
                lines.Add(line);
                pen = 0;
            }

            line.Glyphs.Add(new PlacedGlyph(cp, pen));
            pen += adv;
            line.Width = pen;
        }
    }

    private static void TrimTrailingSpaces(TextLine line)
    {
        while (line.Glyphs.Count > 0 && line.Glyphs[^1].Codepoint == ' ')
        {
            line.Glyphs.RemoveAt(line.Glyphs.Count - 1);
        }
    }
}
