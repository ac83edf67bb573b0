/*
 * Runs TextLayout on short texts and compares the resulting lines as strings. Most tests go
 * through the Lines helper, which lays out the text and cuts each returned range out of the
 * source. Wrap widths are not fixed numbers but the measured width of some sample text plus a
 * small margin, so the cases follow the font's real glyph widths. The metrics and font fields are
 * opened for each test instance and released in Dispose.
 */
using Halvex.Gui;

namespace Halvex.Tests.Gui;

/// <summary>Where lines break: spaces, explicit newlines, over-long words, and what happens to the spaces.</summary>
public sealed class WordWrapTests : IDisposable
{
    private const float Size = 16f;
    private readonly FontMetrics metrics = FontMetrics.Open(bold: false);
    /// <summary>
    /// The path comes from the static FontPath because a field initializer cannot read the metrics
    /// field.
    /// </summary>
    private readonly GuiFont font = GuiFont.Load(FontMetrics.FontPath(bold: false));

    public void Dispose()
    {
        metrics.Dispose();
        font.Dispose();
    }

    /// <summary>
    /// In "alpha    beta" all four spaces at the break vanish, while leading spaces stay. Every
    /// newline ends a line, so "one\n\ntwo" has an empty middle line and a final newline adds an
    /// empty last one.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        // text, the text whose width (plus a little) is the wrap width, the lines expected
        { "alpha beta", "alpha beta", ["alpha beta"] },
        { "alpha    beta", "alpha", ["alpha", "beta"] },
        { "alpha beta\ngamma", "alpha beta gamma delta", ["alpha beta", "gamma"] },
        { "one\n\ntwo", "one two three", ["one", "", "two"] },
        { "ends with newline\n", "ends with newline", ["ends with newline", ""] },
        { "  indented start", "  indented start", ["  indented start"] },
        { "", "x", [""] },
        { "tab\tseparated", "separated", ["tab", "separated"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BreaksAtSpacesAndNewlines(string text, string widthOf, string[] expected)
    {
        var width = metrics.Width(widthOf, Size) + 0.5f;
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void AWordWiderThanTheLineBreaksBetweenCharacters()
    {
        const string word = "Supercalifragilisticexpialidocious";
        var width = metrics.Width("Supercali", Size) + 0.5f;
        var lines = Lines("a " + word, width);

        Assert.Equal("a", lines[0]);
        // Joining the pieces must give back the whole word: no character is lost, repeated or
        // replaced by a hyphen.
        Assert.Equal(word, string.Concat(lines.Skip(1)));
        Assert.All(lines, l => Assert.True(metrics.Width(l, Size) <= width, $"'{l}' is wider than the line"));
        Assert.True(lines.Count >= 5);
    }

    [Fact]
    public void EveryLineMakesProgressEvenWhenNothingFits()
    {
        // Narrower than any glyph: one character per line, never an endless loop or an empty line.
        var lines = Lines("abc de", 1f);
        Assert.Equal(["a", "b", "c", "d", "e"], lines);
    }

    [Fact]
    public void NoWrapWidthKeepsLinesWhole()
    {
        Assert.Equal(["a very long line that never wraps", "second"], Lines("a very long line that never wraps\nsecond", float.PositiveInfinity));
        // A NaN width counts as no limit, like infinity.
        Assert.Equal(["ab"], Lines("ab", float.NaN));
    }

    [Fact]
    public void WrappedLinesAreMeasuredWithoutTheirBreakingSpaces()
    {
        var lines = new List<TextLine>();
        // The wrap width has room for "left" and its three spaces but not for "right". The first
        // line must still report the width of "left" alone.
        TextLayout.Layout(font, Size, "left   right", metrics.Width("left   ", Size), lines);

        Assert.Equal(2, lines.Count);
        Assert.Equal(metrics.Width("left", Size), lines[0].Width, 3);
        Assert.Equal(metrics.Width("right", Size), lines[1].Width, 3);
    }

    private List<string> Lines(string text, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(font, Size, text, width, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
    }
}
