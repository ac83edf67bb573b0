namespace Kestrune.Showcase.Profiling;

/// <summary>
/// Whether this is a development build (the default; build with -p:DevelopmentBuild=false for a player
/// build without the profiling hooks), and the development switches given on the command line.
/// </summary>
public static class DevelopmentBuild
{
#if DEVELOPMENT_BUILD
    public const bool IsDevelopment = true;
#else
    public const bool IsDevelopment = false;
#endif

    private static string[] switches = [];

    /// <summary>The development switches ("-krn-...") taken off the command line before it is parsed.</summary>
    public static IReadOnlyList<string> Switches => switches;

    /// <summary>Takes the "-krn-" switches out of <paramref name="args"/>; returns the rest.</summary>
    public static string[] TakeSwitches(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var kept = new List<string>(args.Length);
        var taken = new List<string>();
        foreach (var argument in args)
        {
            (argument.StartsWith("-krn-", StringComparison.Ordinal) ? taken : kept).Add(argument);
        }

        switches = taken.ToArray();
        return kept.ToArray();
    }
}
