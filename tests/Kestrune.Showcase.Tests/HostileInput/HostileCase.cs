namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// One input of the hostile corpus: the files it writes and the command line it runs on them, and what a
/// user must see: the exit code, a fragment of the message, how many error lines at most (one clear line,
/// unless the input holds several faults that are each reported, like one line per broken mesh), and text
/// that must never appear (say, data from a file the command must not read).
/// </summary>
/// <param name="Name">What the input is, as the test case's name.</param>
/// <param name="Arguments">Writes the case's files into the folder and returns the command line.</param>
/// <param name="ExitCode">1 for input that is refused; 0 for input that is handled (warnings allowed).</param>
/// <param name="Expected">Text one line of the output (standard error for refused input) must contain.</param>
public sealed record HostileCase(string Name, Func<HostileFiles, string[]> Arguments, int ExitCode, string Expected)
{
    /// <summary>At most this many lines on standard error.</summary>
    public int MaxErrorLines { get; init; } = 1;

    /// <summary>Text that must appear nowhere in the output.</summary>
    public string? Forbidden { get; init; }

    /// <summary>The run renders (needs the offscreen GL driver); such runs are given more time.</summary>
    public bool Renders { get; init; }

    public override string ToString() => Name;
}
