using Halvex.Assets;
using static StbTrueTypeSharp.StbTrueType;

namespace Halvex.Gui;

/// <summary>
/// A TrueType face for GUI text, read with stb_truetype: metrics, kerning and glyph rasterisation. Sizes
/// are em sizes in GUI units (size 16 maps the em square to 16 units), so measuring does not depend on
/// the GUI scale. Glyph, advance and kerning lookups are cached; main thread only.
/// </summary>
public sealed unsafe class GuiFont : IDisposable
{
    private const int NoAdvance = int.MinValue;

    private static int nextId;
    private static GuiFont? regular;
    private static GuiFont? bold;

    private readonly int[] asciiGlyphs = new int[128];
    private readonly Dictionary<int, int> glyphs = new(256);
    private readonly int[] advances;
    private readonly Dictionary<int, int> kerning = new(1024);
    private stbtt_fontinfo? info;

    private GuiFont(stbtt_fontinfo info, string name)
    {
        this.info = info;
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsPerEm = (int)MathF.Round(1f / stbtt_ScaleForMappingEmToPixels(info, 1f));
        GlyphCount = info.numGlyphs;
        HasKerning = info.kern != 0 || info.gpos != 0;
        advances = new int[Math.Max(1, GlyphCount)];
        Array.Fill(advances, NoAdvance);
        Array.Fill(asciiGlyphs, -1);
    }

    /// <summary>DejaVu Sans from the assets folder, loaded on first use.</summary>
    public static GuiFont Default => regular is { IsDisposed: false } r ? r : regular = LoadAsset("DejaVuSans.ttf");

    /// <summary>DejaVu Sans Bold from the assets folder, loaded on first use.</summary>
    public static GuiFont DefaultBold => bold is { IsDisposed: false } b ? b : bold = LoadAsset("DejaVuSans-Bold.ttf");

    public string Name { get; }

    /// <summary>Font design units per em (2048 for DejaVu).</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units.</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>True when the face has a kerning table (kern or GPOS pair adjustments).</summary>
    public bool HasKerning { get; }

    public bool IsDisposed => info is null;

    internal int Id { get; }

    /// <summary>GUI units per font unit at an em size.</summary>
    public float Scale(float size) => size / UnitsPerEm;

    /// <summary>Distance between the baselines of two lines at an em size.</summary>
    public float LineHeight(float size) => (Ascent - Descent + LineGap) * Scale(size);

    /// <summary>Distance from the top of a line to its baseline at an em size.</summary>
    public float BaselineOffset(float size) => Ascent * Scale(size);

    /// <summary>Width of the text's widest line at an em size, without wrapping.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size) => TextLayout.MeasureWidth(this, size, text);

    /// <summary>Height of the text wrapped at <paramref name="width"/> (no wrapping when infinite).</summary>
    public float MeasureHeight(ReadOnlySpan<char> text, float size, float width) =>
        TextLayout.CountLines(this, size, text, width) * LineHeight(size);

    /// <summary>Loads a TrueType file.</summary>
    public static GuiFont Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Font file '{path}' could not be read: {e.Message}", e);
        }

        return FromBytes(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Reads a TrueType face from memory (the bytes are copied).</summary>
    public static GuiFont FromBytes(ReadOnlySpan<byte> data, string name, string? sourceForErrors = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var source = sourceForErrors ?? name;

        // stb_truetype trusts the tables it is given; refuse what is plainly not a font before it looks.
        if (data.Length < 12 || !IsFontSignature(data))
        {
            throw new InvalidDataException($"Font '{source}' is not a TrueType or OpenType font.");
        }

        stbtt_fontinfo? info;
        try
        {
            var bytes = data.ToArray();
            int offset;
            fixed (byte* p = bytes)
            {
                // A collection (ttcf) holds several faces: take the first.
                offset = stbtt_GetFontOffsetForIndex(p, 0);
            }

            info = offset < 0 ? null : CreateFont(bytes, offset);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Font '{source}' could not be read: {e.Message}", e);
        }

        if (info is null || info.numGlyphs <= 0)
        {
            info?.Dispose();
            throw new InvalidDataException($"Font '{source}' has no usable glyph tables.");
        }

        return new GuiFont(info, name);
    }

    public void Dispose()
    {
        info?.Dispose();
        info = null;
    }

    public override string ToString() => $"GuiFont '{Name}'";

    /// <summary>The glyph for a code point; 0 (the missing-glyph box) when the face has none.</summary>
    internal int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 128u)
        {
            var cached = asciiGlyphs[codepoint];
            if (cached < 0)
            {
                cached = asciiGlyphs[codepoint] = stbtt_FindGlyphIndex(Info, codepoint);
            }

            return cached;
        }

        if (!glyphs.TryGetValue(codepoint, out var glyph))
        {
            glyph = stbtt_FindGlyphIndex(Info, codepoint);
            glyphs.Add(codepoint, glyph);
        }

        return glyph;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    internal int Advance(int glyph)
    {
        if ((uint)glyph >= (uint)advances.Length)
        {
            return 0;
        }

        var advance = advances[glyph];
        if (advance == NoAdvance)
        {
            int width, bearing;
            stbtt_GetGlyphHMetrics(Info, glyph, &width, &bearing);
            advance = advances[glyph] = width;
        }

        return advance;
    }

    /// <summary>Kerning between two glyphs in font units (usually negative or 0).</summary>
    internal int Kern(int left, int right)
    {
        if (!HasKerning || (uint)left > 0xFFFF || (uint)right > 0xFFFF)
        {
            return 0;
        }

        var key = (left << 16) | right;
        if (!kerning.TryGetValue(key, out var kern))
        {
            kern = stbtt_GetGlyphKernAdvance(Info, left, right);
            kerning.Add(key, kern);
        }

        return kern;
    }

    /// <summary>The pixel box of a glyph rasterised at <paramref name="scale"/> pixels per font unit, relative to the pen on the baseline (+Y down).</summary>
    internal void GetBitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(Info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a;
        y0 = b;
        x1 = c;
        y1 = d;
    }

    /// <summary>Rasterises a glyph into an 8-bit coverage bitmap (rows top-down, <paramref name="stride"/> bytes apart).</summary>
    internal void Rasterize(int glyph, float scale, Span<byte> output, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        if ((long)(height - 1) * stride + width > output.Length)
        {
            throw new ArgumentException("The glyph does not fit the output.", nameof(output));
        }

        fixed (byte* p = output)
        {
            stbtt_MakeGlyphBitmap(Info, p, width, height, stride, scale, scale, glyph);
        }
    }

    private stbtt_fontinfo Info => info ?? throw new ObjectDisposedException(nameof(GuiFont), $"GuiFont '{Name}' was used after it was disposed.");

    private static bool IsFontSignature(ReadOnlySpan<byte> data)
    {
        var tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        return tag is 0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */ or 0x74746366u /* ttcf */;
    }

    private static GuiFont LoadAsset(string file)
    {
        var path = Path.Combine(Resources.RequireAssetsRoot(), "fonts", file);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The GUI font '{file}' was not found in the assets folder's fonts folder.", path);
        }

        return Load(path);
    }
}
