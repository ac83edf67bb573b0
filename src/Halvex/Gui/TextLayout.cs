using System.Text;

namespace Halvex.Gui;

/// <summary>
/// Breaks text into lines. Widths are summed in integer font units (advance plus kerning) and scaled once,
/// so a width measured here and handed back as a wrap width fits exactly. Lines break at '\n'; with a
/// finite wrap width they also break after a run of spaces, and a word wider than the line breaks between
/// characters. Spaces at a wrap point belong to neither line.
/// </summary>
internal static class TextLayout
{
    // Measured widths go through padding sums and back; this keeps them from wrapping on rounding.
    private const float WrapTolerance = 0.01f;

    public static float MeasureWidth(GuiFont font, float size, ReadOnlySpan<char> text)
    {
        var widest = 0f;
        var start = 0;
        while (true)
        {
            var newline = text[start..].IndexOf('\n');
            var end = newline < 0 ? text.Length : start + newline;
            widest = MathF.Max(widest, LineUnits(font, text[start..end]) * font.Scale(size));
            if (newline < 0)
            {
                return widest;
            }

            start = end + 1;
        }
    }

    /// <summary>Number of lines the text takes at a wrap width (infinite or NaN: no wrapping); at least 1.</summary>
    public static int CountLines(GuiFont font, float size, ReadOnlySpan<char> text, float wrapWidth)
    {
        var count = 0;
        var position = 0;
        while (NextLine(font, size, text, wrapWidth, ref position, out _))
        {
            count++;
        }

        return count;
    }

    /// <summary>Lays the text out into <paramref name="lines"/> (cleared first); there is always at least one line.</summary>
    public static void Layout(GuiFont font, float size, ReadOnlySpan<char> text, float wrapWidth, List<TextLine> lines)
    {
        lines.Clear();
        var position = 0;
        while (NextLine(font, size, text, wrapWidth, ref position, out var line))
        {
            lines.Add(line);
        }
    }

    /// <summary>
    /// The line that starts at <paramref name="position"/>; moves the position to the start of the next
    /// line, or past the end (-1) after the last one.
    /// </summary>
    public static bool NextLine(GuiFont font, float size, ReadOnlySpan<char> text, float wrapWidth, ref int position, out TextLine line)
    {
        if (position < 0)
        {
            line = default;
            return false;
        }

        var scale = font.Scale(size);
        var wrap = float.IsFinite(wrapWidth);
        var limit = wrapWidth + WrapTolerance;
        var start = position;
        var units = 0;
        var previous = -1;

        // The last wrap opportunity: where the line would end and how wide it would be.
        var breakEnd = -1;
        var breakUnits = 0;
        var inSpaces = false;
        var i = start;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                line = new TextLine(start, i - start, units * scale);
                position = i + 1;
                return true;
            }

            Rune.DecodeFromUtf16(text[i..], out var rune, out var length);
            var space = c is ' ' or '\t';
            if (space && !inSpaces)
            {
                breakEnd = i;
                breakUnits = units;
            }

            inSpaces = space;
            var glyph = Glyph(font, rune.Value);
            var add = 0;
            if (glyph >= 0)
            {
                add = font.Advance(glyph) + (previous >= 0 ? font.Kern(previous, glyph) : 0);
                previous = glyph;
            }

            if (wrap && !space && i > start && (units + add) * scale > limit)
            {
                if (breakEnd > start)
                {
                    line = new TextLine(start, breakEnd - start, breakUnits * scale);
                    position = SkipSpaces(text, breakEnd);
                }
                else
                {
                    // One word wider than the line: break it between characters.
                    line = new TextLine(start, i - start, units * scale);
                    position = i;
                }

                if (position >= text.Length)
                {
                    position = -1;
                }

                return true;
            }

            units += add;
            i += length;
        }

        line = new TextLine(start, text.Length - start, units * scale);
        position = -1;
        return true;
    }

    /// <summary>The glyph drawn for a code point, or -1 for control characters, which take no space.</summary>
    public static int Glyph(GuiFont font, int codepoint)
    {
        if (codepoint == '\t')
        {
            codepoint = ' ';
        }
        else if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0)
        {
            return -1;
        }

        return font.GlyphIndex(codepoint);
    }

    /// <summary>Width of one line (no newlines, no wrapping) in font units.</summary>
    public static int LineUnits(GuiFont font, ReadOnlySpan<char> text)
    {
        var units = 0;
        var previous = -1;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var length);
            i += length;
            var glyph = Glyph(font, rune.Value);
            if (glyph < 0)
            {
                continue;
            }

            units += font.Advance(glyph) + (previous >= 0 ? font.Kern(previous, glyph) : 0);
            previous = glyph;
        }

        return units;
    }

    private static int SkipSpaces(ReadOnlySpan<char> text, int i)
    {
        while (i < text.Length && text[i] is ' ' or '\t')
        {
            i++;
        }

        return i;
    }
}
