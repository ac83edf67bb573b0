using System.Text;
using Halvex.Assets;
using static StbTrueTypeSharp.StbTrueType;

namespace Halvex.Tests.Gui;

/// <summary>
/// The test's own reading of a font file, straight from stb_truetype: advance widths, kerning pairs and
/// vertical metrics, with text widths summed the plain way (advance plus kerning, times em scale).
/// </summary>
internal sealed unsafe class FontMetrics : IDisposable
{
    private readonly stbtt_fontinfo info;

    private FontMetrics(string path)
    {
        Path = path;
        info = CreateFont(File.ReadAllBytes(path), 0) ?? throw new InvalidDataException(path);
        int ascent, descent, gap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
        Ascent = ascent;
        Descent = descent;
        LineGap = gap;
        UnitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    public string Path { get; }

    public int Ascent { get; }

    public int Descent { get; }

    public int LineGap { get; }

    public float UnitsPerEm { get; }

    // Resources finds the assets folder lazily and not thread-safely: look it up once, for all test threads.
    private static readonly Lazy<string> FontsFolder = new(() => System.IO.Path.Combine(Resources.RequireAssetsRoot(), "fonts"));

    public static string FontPath(bool bold) => System.IO.Path.Combine(FontsFolder.Value, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    public static FontMetrics Open(bool bold) => new(FontPath(bold));

    public float LineHeight(float size) => (Ascent - Descent + LineGap) * size / UnitsPerEm;

    public int Advance(int codepoint)
    {
        int advance, bearing;
        stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
        return advance;
    }

    public int Kern(int left, int right) => stbtt_GetCodepointKernAdvance(info, left, right);

    public float Width(string text, float size)
    {
        var units = 0;
        var previous = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (previous >= 0)
            {
                units += Kern(previous, rune.Value);
            }

            units += Advance(rune.Value);
            previous = rune.Value;
        }

        return units * size / UnitsPerEm;
    }

    /// <summary>The pixel box of a code point's bitmap at a pixel em size, relative to the pen on the baseline (+Y down).</summary>
    public (int X0, int Y0, int X1, int Y1) BitmapBox(int codepoint, float pixelSize)
    {
        var scale = pixelSize / UnitsPerEm;
        int x0, y0, x1, y1;
        stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    public void Dispose() => info.Dispose();
}
