namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// Every case of the hostile-input corpus through the built app, each in its own process with a managed
/// heap limit and a time limit (guards against hangs and blow-ups, not speed measurements): the exit code it
/// must give, one clear message, no stack trace, nothing it must not show.
/// </summary>
[Collection(HostileInputCollection.Name)]
public sealed class HostileInputTests
{
    // Far above what any case needs; a case that hits either limit hangs or swells. Rendering runs start a
    // graphics device and compile shaders, so they get longer.
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan RenderingTimeLimit = TimeSpan.FromSeconds(90);
    private const long HeapLimit = 1L << 30;

    [Theory]
    [MemberData(nameof(HostileInputCorpus.Names), MemberType = typeof(HostileInputCorpus))]
    public void Hostile_input_ends_with_a_clear_message_and_the_right_exit_code(string name)
    {
        var c = HostileInputCorpus.Find(name);
        using var files = new HostileFiles();
        var limit = c.Renders ? RenderingTimeLimit : TimeLimit;
        var result = AppProcess.Run(c.Arguments(files), files.Folder, limit, HeapLimit);
        var transcript = result.Transcript;

        Assert.False(result.TimedOut, $"{name}: no answer within {limit.TotalSeconds} s\n{transcript}");
        Assert.True(result.ExitCode == c.ExitCode, $"{name}: expected exit code {c.ExitCode}\n{transcript}");
        var all = result.OutputLines.Concat(result.ErrorLines).ToArray();
        Assert.DoesNotContain(all, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.StartsWith("Unhandled exception", StringComparison.Ordinal));
        Assert.True(result.ErrorLines.Length <= c.MaxErrorLines, $"{name}: more than {c.MaxErrorLines} error line(s)\n{transcript}");

        // A refused input says why on standard error; a handled one may say it anywhere.
        var where = c.ExitCode == 0 ? all : result.ErrorLines;
        // An empty expectation asks only for a clean run, which may print nothing at all.
        Assert.True(c.Expected.Length == 0 || where.Any(l => l.Contains(c.Expected, StringComparison.Ordinal)), $"{name}: no line contains '{c.Expected}'\n{transcript}");
        if (c.ExitCode != 0)
        {
            Assert.All(result.ErrorLines, l => Assert.StartsWith("kestrune: ", l));
        }

        if (c.Forbidden is { } forbidden)
        {
            Assert.DoesNotContain(all, l => l.Contains(forbidden, StringComparison.Ordinal));
        }
    }
}

/// <summary>The corpus runs child processes, some of which render: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostileInputCollection
{
    public const string Name = "Hostile input";
}
