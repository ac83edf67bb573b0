namespace Kestrune.Benchmarks.Scenes;

/// <summary>Scenes shipped with the benchmarks (Scenes/*.json next to the assembly), found by name before the app's own.</summary>
internal static class BenchmarkScenes
{
    /// <summary>The path of the shipped scene called <paramref name="name"/>, or the name itself for the app to look up.</summary>
    public static string Resolve(string name)
    {
        // Only a bare name maps to a shipped file, so a path given by a caller is passed through untouched.
        if (name.Length == 0 || Path.GetFileName(name) != name)
        {
            return name;
        }

        // BenchmarkDotNet runs each benchmark from a generated project's output, so look next to the assembly, not in the working directory.
        var file = Path.Combine(AppContext.BaseDirectory, "Scenes", name + ".json");
        return File.Exists(file) ? file : name;
    }
}
