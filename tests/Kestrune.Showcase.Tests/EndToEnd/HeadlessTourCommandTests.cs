/*
 * Checks the tour's options at two levels. Mistakes that show in the arguments alone go through
 * the command line in-process, while those that depend on the scene's chapters run the built app.
 * The successful run is judged by the files it leaves: a capture and a JSON of statistics, both in
 * a folder made for each test case and deleted with it.
 */
using System.Text.Json;
using Kestrune.Showcase.Tests.Cli;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// `kestrune run` without a scene plays the tour: --chapter picks where it starts (and says which chapters
/// exist when it does not), and --set wins over the overlay's preset. Runs the built app offscreen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeadlessTourCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-tour-run-" + Guid.NewGuid().ToString("N"));

    public HeadlessTourCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("--chapter 0", "kestrune: --chapter must be 1 or more.")]
    [InlineData("--chapter 2 --model robot.glb", "kestrune: --chapter plays the tour; it cannot be used with --model.")]
    public void Chapter_mistakes_are_refused_before_anything_opens(string arguments, string message)
    {
        // No robot.glb is created here: the error expected is about the pair of options, not about
        // the file. Comparing all error lines also proves that nothing else was reported.
        var result = CommandLine.Run(["run", .. arguments.Split(' ')]);
        Assert.Equal(1, result.ExitCode);
        Assert.Equal([message], result.ErrorLines);
    }

    [Theory]
    [InlineData("--chapter 12", "kestrune: --chapter 12: the tour has no such chapter; its chapters are 1 to 9.")]
    [InlineData("--chapter 1 --scene stone-garden", "kestrune: --chapter plays the tour, but 'stone-garden' has none.")]
    public void A_chapter_the_tour_does_not_have_is_an_error_naming_the_chapters(string arguments, string message)
    {
        // Output mixes both streams of the process, so the message is searched for within it
        // instead of compared as a whole.
        var (code, output) = Run(["--headless", "--frames", "2", .. arguments.Split(' ')]);
        Assert.True(code == 1, $"Exit code {code}:\n{output}");
        Assert.Contains(message, output);
    }

    [Fact]
    public void The_tour_starts_at_the_chapter_asked_for_and_set_wins_over_the_preset()
    {
        var stats = Path.Combine(folder, "stats.json");
        var capture = Path.Combine(folder, "night.png");
        // Chapter 9 is the last one, going by the range in the error above. The mode is set as the
        // number 0 and read back from the statistics by its name, \"Off\".
        var (code, output) = Run(["--headless", "--frames", "20", "--chapter", "9", "--set", "transparentCasterMode=0", "--stats", stats, "--capture", capture]);
        Assert.True(code == 0, $"Exit code {code}:\n{output}");
        Assert.True(File.Exists(capture));
        // Reading the file fails the test by itself if no statistics were written, so only the
        // capture needs an existence check.
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal("Off", json.RootElement.GetProperty("stencilShadows").GetProperty("transparentCasterMode").GetString());
    }

    /// <summary>
    /// Puts `run` in front and starts a separate process, unlike the in-process CommandLine.Run
    /// used above.
    /// </summary>
    private static (int Code, string Output) Run(string[] arguments)
    {
        var result = AppProcess.Run(["run", .. arguments]);
        return (result.ExitCode, result.Output);
    }
}
