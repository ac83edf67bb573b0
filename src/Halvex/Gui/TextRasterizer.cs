using System.Text;

namespace Halvex.Gui;

/// <summary>
/// Draws a line of text into an 8-bit coverage image on the CPU, for pictures written to files (legends,
/// labels) rather than the GUI. Pen positions follow the same advances and kerning as GUI text.
/// </summary>
public static class TextRasterizer
{
    /// <summary>
    /// Adds the coverage of <paramref name="text"/> (one line; control characters are skipped) at an em size
    /// of <paramref name="pixelSize"/> pixels, pen starting at (<paramref name="x"/>, <paramref name="baseline"/>),
    /// rows top-down, clipped to the image; coverage combines by maximum. Returns the pen's x after the text.
    /// </summary>
    public static float Draw(GuiFont font, float pixelSize, ReadOnlySpan<char> text, float x, float baseline, Span<byte> coverage, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 0);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 0);
        if (coverage.Length < (long)width * height)
        {
            throw new ArgumentException($"The image holds {coverage.Length} pixels, not {width} x {height}.", nameof(coverage));
        }

        if (!(pixelSize > 0f) || !float.IsFinite(pixelSize))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "The text size must be a positive number of pixels.");
        }

        var scale = font.Scale(pixelSize);
        var penUnits = 0;
        var previous = -1;
        var glyphPixels = Array.Empty<byte>();
        var baselineRow = (int)MathF.Round(baseline);
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var length);
            i += length;
            var glyph = TextLayout.Glyph(font, rune.Value);
            if (glyph < 0)
            {
                continue;
            }

            penUnits += previous >= 0 ? font.Kern(previous, glyph) : 0;
            previous = glyph;
            var left = (int)MathF.Round(x + (penUnits * scale));
            penUnits += font.Advance(glyph);
            font.GetBitmapBox(glyph, scale, out var x0, out var y0, out var x1, out var y1);
            int w = x1 - x0, h = y1 - y0;
            if (w <= 0 || h <= 0)
            {
                continue;
            }

            if (glyphPixels.Length < w * h)
            {
                glyphPixels = new byte[w * h * 2];
            }

            var bitmap = glyphPixels.AsSpan(0, w * h);
            bitmap.Clear();
            font.Rasterize(glyph, scale, bitmap, w, h, w);
            for (var row = 0; row < h; row++)
            {
                var ty = baselineRow + y0 + row;
                if ((uint)ty >= (uint)height)
                {
                    continue;
                }

                for (var column = 0; column < w; column++)
                {
                    var tx = left + x0 + column;
                    if ((uint)tx >= (uint)width)
                    {
                        continue;
                    }

                    ref var target = ref coverage[(ty * width) + tx];
                    target = Math.Max(target, bitmap[(row * w) + column]);
                }
            }
        }

        return x + (penUnits * scale);
    }
}
