using Kestrune.Showcase.Tests.Cli;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// Runs a command with a time limit, in-process or as the built app (also with a heap limit): hostile input
/// must end, not hang or swell.
/// </summary>
internal static class Timed
{
    private static readonly TimeSpan AppTimeLimit = TimeSpan.FromSeconds(120);
    private const long AppHeapLimit = 1L << 30;

    public static CommandLine.Result Run(params string[] arguments) => Run(TimeSpan.FromSeconds(60), arguments);

    public static CommandLine.Result Run(TimeSpan limit, params string[] arguments)
    {
        var task = Task.Run(() => CommandLine.Run(arguments));
        if (!task.Wait(limit))
        {
            throw new TimeoutException($"'{string.Join(' ', arguments)}' did not finish within {limit.TotalSeconds} s.");
        }

        return task.Result;
    }

    /// <summary>The built app in its own process, in <paramref name="workingDirectory"/> (a temporary folder when null).</summary>
    public static AppRun App(string? workingDirectory, params string[] arguments)
    {
        var result = AppProcess.Run(arguments, workingDirectory ?? Path.GetTempPath(), AppTimeLimit, AppHeapLimit);
        Assert.False(result.TimedOut, result.Transcript);
        return new AppRun(result);
    }

    public static AppRun App(params string[] arguments) => App(null, arguments);

    /// <summary>What the app printed: each stream alone, and both.</summary>
    public sealed record AppRun(AppProcess.Result Result)
    {
        public int ExitCode => Result.ExitCode;

        public string[] ErrorLines => Result.ErrorLines;

        public string StandardOutput => string.Join('\n', Result.OutputLines);

        public string StandardError => string.Join('\n', Result.ErrorLines);

        public string Output => StandardOutput + "\n" + StandardError;

        public override string ToString() => Result.Transcript;
    }
}
