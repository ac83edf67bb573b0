namespace Kestrune.Showcase.Cli;

/// <summary>
/// Progress of a long command on its error writer: a bar redrawn in place on a terminal, one plain line
/// per step otherwise (logs, pipes, tests), so nothing gets garbled by carriage returns.
/// </summary>
public sealed class ProgressBar
{
    private const int BarWidth = 30;
    private const int LineWidth = 100;

    private readonly TextWriter writer;
    private readonly bool interactive;
    private readonly int total;
    private int done;
    private bool drawn;

    public ProgressBar(TextWriter writer, int total, bool? interactive = null)
    {
        this.writer = writer;
        this.total = Math.Max(total, 0);
        this.interactive = interactive ?? (ReferenceEquals(writer, Console.Error) && !Console.IsErrorRedirected);
    }

    public bool IsInteractive => interactive;

    /// <summary>One step finished; <paramref name="label"/> says which.</summary>
    public void Step(string label)
    {
        done = Math.Min(done + 1, total);
        if (!interactive)
        {
            writer.WriteLine($"[{done}/{total}] {label}");
            return;
        }

        var filled = total == 0 ? BarWidth : done * BarWidth / total;
        var line = $"[{new string('#', filled)}{new string('.', BarWidth - filled)}] {done}/{total} {label}";
        line = line.Length > LineWidth ? line[..LineWidth] : line.PadRight(LineWidth);
        writer.Write("\r" + line);
        writer.Flush();
        drawn = true;
    }

    /// <summary>Ends the bar's line, so later output starts on a fresh one.</summary>
    public void Finish()
    {
        if (interactive && drawn)
        {
            writer.WriteLine();
            drawn = false;
        }
    }

    /// <summary>Writes a line of its own (a warning or error) without breaking the bar.</summary>
    public void Line(string text)
    {
        Finish();
        writer.WriteLine(text);
    }
}
