/*
 * Checks measured text sizes by computing the same numbers twice: FontMetrics reads the font file
 * and gives the expected width and line height, and GuiFont, loaded from the same path, must agree
 * within a few decimals. The tests start with single-line widths and kerning, go on to line counts
 * and wrapping through TextLayout, and end with GuiStyle, which adds padding around the text.
 * Nothing is shared between tests; each opens its own metrics and font and disposes both. The last
 * test covers refused input and use after disposal.
 */
using Halvex.Gui;

namespace Halvex.Tests.Gui;

/// <summary>Text measuring against the font file's own advance widths and kerning, read here independently.</summary>
public sealed class TextMeasureTests
{
    [Theory]
    [InlineData("Kestrune", 17f, false)]
    [InlineData("AVATAR Tower, LTA", 30f, true)]
    [InlineData("To Wave: Ty, Yo, Vo.", 14f, false)]
    [InlineData("GPU VOLUMES 1234", 11f, true)]
    [InlineData("Colored sun transmittance", 12.5f, false)]
    [InlineData("é ü ñ · ← →", 16f, false)]
    public void WidthIsAdvancesPlusKerningTimesScale(string text, float size, bool bold)
    {
        using var metrics = FontMetrics.Open(bold);
        using var font = GuiFont.Load(metrics.Path);

        var expected = metrics.Width(text, size);
        Assert.Equal(expected, font.MeasureWidth(text, size), 3);
        Assert.Equal(metrics.LineHeight(size), font.LineHeight(size), 4);
    }

    [Fact]
    public void KerningIsApplied()
    {
        using var metrics = FontMetrics.Open(bold: false);
        using var font = GuiFont.Load(metrics.Path);

        // DejaVu kerns "AV" tighter than its two advances: the measured width must show that.
        Assert.True(font.HasKerning);
        Assert.True(metrics.Kern('A', 'V') < 0);
        // Advances are in font units, so size 20 over UnitsPerEm turns them into GUI units. The
        // margin of 0.5 below is one fortieth of an em at this size, more than rounding could
        // explain.
        var separate = (metrics.Advance('A') + metrics.Advance('V')) * 20f / metrics.UnitsPerEm;
        Assert.True(font.MeasureWidth("AV", 20f) < separate - 0.5f);
    }

    [Fact]
    public void WidestLineCountsAndEachLineAddsLineHeight()
    {
        using var metrics = FontMetrics.Open(bold: false);
        using var font = GuiFont.Load(metrics.Path);

        Assert.Equal(metrics.Width("a much longer line", 14f), font.MeasureWidth("short\na much longer line\nmid", 14f), 3);
        // With an infinite wrap width only the two newlines break the text, which makes three
        // lines.
        Assert.Equal(3 * metrics.LineHeight(14f), font.MeasureHeight("short\na much longer line\nmid", 14f, float.PositiveInfinity), 3);
        // Empty text still takes one line of height, not zero.
        Assert.Equal(metrics.LineHeight(14f), font.MeasureHeight(string.Empty, 14f, 100f), 4);
    }

    /// <summary>
    /// The wrap width is derived from the expected lines, so the same text can appear twice: "alpha
    /// beta gamma" breaks once when "alpha beta" sets the width and twice when "alpha" or "gamma"
    /// does.
    /// </summary>
    public static TheoryData<string, string[]> WrapCases => new()
    {
        { "alpha beta gamma", ["alpha beta", "gamma"] },
        { "alpha beta gamma", ["alpha", "beta", "gamma"] },
        { "Overlay shadows the sun only. Point and spot light shadows need Quor Lighting.", ["Overlay shadows the sun only.", "Point and spot light shadows", "need Quor Lighting."] },
        { "one two three four five six", ["one two three", "four five six"] },
    };

    /// <summary>
    /// The wrap width is the widest expected line plus a little: every expected line fits, and each next
    /// word would not, so the height must be the expected line count times the line height.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrappedHeightMatchesTheLinesThatFit(string text, string[] expectedLines)
    {
        using var metrics = FontMetrics.Open(bold: false);
        using var font = GuiFont.Load(metrics.Path);
        const float size = 17f;
        // The extra 0.25 keeps the widest line from being broken by rounding, and is too small to
        // let another word in.
        var width = expectedLines.Max(l => metrics.Width(l, size)) + 0.25f;
        for (var i = 0; i + 1 < expectedLines.Length; i++)
        {
            // The last line has no following word, so the loop stops one short. The check guards
            // the test data: if the next word also fitted, the expected break would be wrong.
            var nextWord = expectedLines[i + 1].Split(' ')[0];
            Assert.True(metrics.Width(expectedLines[i] + " " + nextWord, size) > width, "the case itself must force a break");
        }

        Assert.Equal(expectedLines.Length * metrics.LineHeight(size), font.MeasureHeight(text, size, width), 3);

        var lines = new List<TextLine>();
        TextLayout.Layout(font, size, text, width, lines);
        // A TextLine holds a range of the source text, so cutting out the ranges also shows that
        // the space at each break belongs to neither line.
        Assert.Equal(expectedLines, lines.Select(l => text.Substring(l.Start, l.Length)));
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.Equal(metrics.Width(expectedLines[i], size), lines[i].Width, 3);
        }
    }

    [Fact]
    public void StyleMeasuresAddPaddingAndScaleFreeUnits()
    {
        using var metrics = FontMetrics.Open(bold: true);
        using var font = GuiFont.Load(metrics.Path);
        // The offsets are left, right, top and bottom, so padding adds 10 + 10 = 20 to the width
        // and 3 + 3 = 6 to the height.
        var style = new GuiStyle { Font = font, FontSize = 12f, Padding = new RectOffset(10, 10, 3, 3), WordWrap = true };

        var size = style.CalcSize("PAUSED");
        Assert.Equal(metrics.Width("PAUSED", 12f) + 20f, size.X, 3);
        Assert.Equal(metrics.LineHeight(12f) + 6f, size.Y, 3);

        // A rectangle exactly as wide as measured holds the text on one line.
        Assert.Equal(size.Y, style.CalcHeight("PAUSED", size.X), 4);
        // This text has a space where it could break, so taking the padding off the measured width
        // must not leave it slightly too narrow.
        Assert.Equal(size.Y, style.CalcHeight("CAMERA PAUSED", style.CalcSize("CAMERA PAUSED").X), 4);
        // One unit more than "CAMERA" needs leaves no room for the second word. That gives two
        // lines, with the padding counted once and not per line.
        Assert.Equal(2 * metrics.LineHeight(12f) + 6f, style.CalcHeight("CAMERA PAUSED", style.CalcSize("CAMERA").X + 1f), 3);

        // Without wrapping the width does not matter.
        style.WordWrap = false;
        Assert.Equal(size.Y, style.CalcHeight("CAMERA PAUSED", 30f), 4);
    }

    [Fact]
    public void BadFontsAndSizesAreRefused()
    {
        Assert.Throws<InvalidDataException>(() => GuiFont.FromBytes(new byte[64], "zeros"));
        Assert.Throws<InvalidDataException>(() => GuiFont.FromBytes("not a font at all"u8, "text"));
        // Assert.Throws accepts only the exact type, so a derived FileNotFoundException would fail
        // here.
        Assert.Throws<IOException>(() => GuiFont.Load(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf")));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GuiStyle { FontSize = 0f });
        // NaN compares false with every number, so a plain "not above zero" check written as size
        // <= 0 would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GuiStyle { FontSize = float.NaN });

        var font = GuiFont.Load(FontMetrics.FontPath(bold: false));
        font.Dispose();
        // The second Dispose must do nothing; only a later measurement throws.
        font.Dispose();
        var error = Assert.Throws<ObjectDisposedException>(() => font.MeasureWidth("x", 10f));
        Assert.Contains(nameof(GuiFont), error.Message);
    }
}
