using System.Text;
using Halvex.Diagnostics;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// The process's standard output and error: every character a terminal would obey (escape sequences, bells,
/// backspaces, direction overrides) is written escaped, whoever wrote it, so a name or token read from a
/// file can never clear the screen or fake a prompt. Line breaks, carriage returns (the progress bar) and
/// tabs pass; JSON output has no raw controls to begin with.
/// </summary>
public sealed class TerminalWriter : TextWriter
{
    private readonly TextWriter inner;

    public TerminalWriter(TextWriter inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        this.inner = inner;
    }

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => inner.NewLine;
        set => inner.NewLine = value;
    }

    public override void Write(char value)
    {
        if (TerminalText.IsTerminalControl(value))
        {
            inner.Write(TerminalText.EscapeChar(value));
            return;
        }

        inner.Write(value);
    }

    public override void Write(string? value)
    {
        if (value is null)
        {
            return;
        }

        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            if (!TerminalText.IsTerminalControl(value[i]))
            {
                continue;
            }

            inner.Write(value.AsSpan(start, i - start));
            inner.Write(TerminalText.EscapeChar(value[i]));
            start = i + 1;
        }

        inner.Write(value.AsSpan(start));
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void Write(ReadOnlySpan<char> buffer) => Write(new string(buffer));

    public override void WriteLine(string? value)
    {
        Write(value);
        inner.WriteLine();
    }

    public override void WriteLine() => inner.WriteLine();

    public override void Flush() => inner.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Flush();
        }

        base.Dispose(disposing);
    }
}
