using System.Globalization;
using System.Text;

namespace Halvex.Diagnostics;

/// <summary>
/// Text from files (mesh and object names, paths, bad tokens) made safe to print: control characters,
/// which a terminal would obey (clear the screen, move the cursor, retitle the window), are shown escaped
/// (<c>\x1b</c>, <c>\n</c>), as are the direction overrides that reorder what is shown. Everything else is left
/// as it was, so ordinary names read unchanged.
/// </summary>
public static class TerminalText
{
    /// <summary>How much of a token from a broken file is shown: enough to recognise it, not a binary dump.</summary>
    public const int TokenLength = 48;

    /// <summary><paramref name="text"/> with every control character escaped; one line, whatever it holds.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !NeedsEscape(text))
        {
            return text ?? string.Empty;
        }

        var builder = new StringBuilder(text.Length + 16);
        Append(builder, text, int.MaxValue);
        return builder.ToString();
    }

    /// <summary>A token from a file, escaped and cut to <paramref name="maxLength"/> characters of the original.</summary>
    public static string Token(string? text, int maxLength = TokenLength) => Token((text ?? string.Empty).AsSpan(), maxLength);

    /// <summary>A token from a file, escaped and cut to <paramref name="maxLength"/> characters of the original.</summary>
    public static string Token(ReadOnlySpan<char> text, int maxLength = TokenLength)
    {
        var shown = text[..Math.Min(text.Length, maxLength)].ToString();
        if (text.Length <= maxLength && !NeedsEscape(shown))
        {
            return shown;
        }

        var builder = new StringBuilder(shown.Length + 16);
        Append(builder, shown, maxLength);
        if (text.Length > maxLength)
        {
            builder.Append(CultureInfo.InvariantCulture, $"... ({text.Length} characters)");
        }

        return builder.ToString();
    }

    /// <summary>
    /// A message for the terminal or the log: line breaks kept (messages may span lines on purpose), every other
    /// control character escaped.
    /// </summary>
    public static string EscapeKeepingLines(string? text)
    {
        if (string.IsNullOrEmpty(text) || !NeedsEscape(text))
        {
            return text ?? string.Empty;
        }

        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = Escape(lines[i]);
        }

        return string.Join('\n', lines);
    }

    /// <summary>
    /// True for a character a terminal would obey rather than show, apart from line breaks, carriage
    /// returns and tabs (which programs write on purpose): what a writer to a terminal must never pass on
    /// raw. C0 and C1 controls and DEL, and the bidirectional embeddings, overrides and isolates, which can
    /// make a line read as something other than what it holds.
    /// </summary>
    public static bool IsTerminalControl(char c) =>
        c is not ('\n' or '\r' or '\t') && (c < ' ' || c is >= '\u007F' and <= '\u009F' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069');

    /// <summary>The escaped form of one character (<c>\x1b</c>, <c>\u202e</c>).</summary>
    public static string EscapeChar(char c) => c switch
    {
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        <= '\u00FF' => $"\\x{(int)c:x2}",
        _ => $"\\u{(int)c:x4}",
    };

    private static bool NeedsEscape(string text)
    {
        foreach (var c in text)
        {
            if (IsUnsafe(c))
            {
                return true;
            }
        }

        return false;
    }

    private static void Append(StringBuilder builder, string text, int maxLength)
    {
        var count = Math.Min(text.Length, maxLength);
        for (var i = 0; i < count; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A whole pair is an ordinary character (emoji and the like).
                builder.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }

            if (!IsUnsafe(c))
            {
                builder.Append(c);
                continue;
            }

            builder.Append(EscapeChar(c));
        }
    }

    // Everything a writer stops, line breaks and tabs too (a name stays on its line), and surrogates, whose
    // pairs Append keeps and whose halves are no text.
    private static bool IsUnsafe(char c) => c is '\n' or '\r' or '\t' || IsTerminalControl(c) || char.IsSurrogate(c);
}
