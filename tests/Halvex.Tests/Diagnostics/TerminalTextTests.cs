/*
 * Pins the exact escaped spelling of control characters, the variant that keeps line breaks, the
 * shortening of long tokens, and the per-character test for what a terminal must not receive. Each
 * test is a direct call on TerminalText with no shared state.
 */
using Halvex.Diagnostics;

namespace Halvex.Tests.Diagnostics;

/// <summary>What text from files looks like once made safe for a terminal: controls escaped, everything else as it was.</summary>
public sealed class TerminalTextTests
{
    /// <summary>
    /// Line feed, carriage return and tab get their short names; other controls up to U+009F get
    /// two hex digits, so backspace is \x08, and the direction override U+202E gets four.
    /// </summary>
    [Theory]
    [InlineData("Crate", "Crate")]
    [InlineData("Bäume – 木", "Bäume – 木")]
    [InlineData("emoji \U0001F600 pair", "emoji \U0001F600 pair")]
    [InlineData("\u001b[2J\u001b[Hfake$ ", "\\x1b[2J\\x1b[Hfake$ ")]
    [InlineData("bell\u0007back\bdel\u007f", "bell\\x07back\\x08del\\x7f")]
    [InlineData("two\nlines\r\tx", "two\\nlines\\r\\tx")]
    [InlineData("c1 \u009b31m", "c1 \\x9b31m")]
    [InlineData("txt.\u202egnp", "txt.\\u202egnp")]
    [InlineData("\0", "\\x00")]
    public void Escape_shows_controls_and_keeps_text(string text, string shown) => Assert.Equal(shown, TerminalText.Escape(text));

    [Fact]
    public void A_lone_surrogate_is_escaped()
    {
        // Built here: attribute data cannot hold half a character.
        Assert.Equal("lone \\ud800 half", TerminalText.Escape("lone " + (char)0xD800 + " half"));
    }

    [Fact]
    public void Lines_can_be_kept_while_everything_else_is_escaped()
    {
        Assert.Equal("error at 1\nnext \\x1b[0m", TerminalText.EscapeKeepingLines("error at 1\nnext \u001b[0m"));
    }

    [Fact]
    public void A_token_is_cut_to_a_readable_length_and_says_how_long_it_was()
    {
        var token = new string('\u0001', 1000);
        var shown = TerminalText.Token(token);
        // The limit counts input characters before escaping, so each one kept here takes four
        // characters on screen. The suffix reports the full input length and is left out when
        // nothing was cut.
        Assert.Equal(string.Concat(Enumerable.Repeat("\\x01", TerminalText.TokenLength)) + "... (1000 characters)", shown);
        Assert.Equal("short", TerminalText.Token("short"));
        Assert.Equal("ab... (3 characters)", TerminalText.Token("abc".AsSpan(), 2));
    }

    /// <summary>
    /// U+0085 and U+2066 show that the test reaches beyond ASCII, while an accented letter passes.
    /// </summary>
    [Theory]
    [InlineData('\n', false)]
    [InlineData('\r', false)]
    [InlineData('\t', false)]
    [InlineData('a', false)]
    [InlineData('\u00e9', false)]
    [InlineData('\u001b', true)]
    [InlineData('\u0085', true)]
    [InlineData('\u2066', true)]
    public void Writers_pass_line_breaks_and_tabs_and_stop_other_controls(char c, bool control) =>
        Assert.Equal(control, TerminalText.IsTerminalControl(c));
}
