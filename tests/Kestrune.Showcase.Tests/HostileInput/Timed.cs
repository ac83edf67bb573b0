using Kestrune.Showcase.Tests.Cli;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>Runs a command in-process with a time limit: hostile input must end, not hang.</summary>
internal static class Timed
{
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
}
