/*
 * Gives `run` and `verify` bad `--time` arguments in-process and expects exit code 1 with the
 * message as the sole error line. The rows cover a `--time` without `--model`, a negative number,
 * NaN and Infinity.
 */
namespace Kestrune.Showcase.Tests.Cli;

/// <summary>`--time` picks a moment of a model's animation for run and verify; anything else is refused first.</summary>
[Collection(CommandLineCollection.Name)]
public sealed class ModelTimeOptionTests
{
    [Theory]
    [InlineData("run", "--headless --frames 1 --time 1", "kestrune: --time picks a moment of a model's animation; it needs --model.")]
    [InlineData("verify", "--time 1 --scene stone-garden", "kestrune: --time picks a moment of a model's animation; it needs --model.")]
    [InlineData("run", "--headless --frames 1 --time -0.5 --model @arm", "kestrune: --time must be a number of seconds, 0 or more.")]
    [InlineData("verify", "--time NaN --model @arm", "kestrune: --time must be a number of seconds, 0 or more.")]
    [InlineData("verify", "--time Infinity --model @arm", "kestrune: --time must be a number of seconds, 0 or more.")]
    public void Time_mistakes_are_one_line_and_exit_code_1(string command, string arguments, string message)
    {
        var arm = Path.Combine(RepositoryRoot(), "assets", "models", "bending_arm.glb");
        // The split comes before the swap, so a repository path with spaces in it still arrives as
        // one argument.
        var result = CommandLine.Run([command, .. arguments.Split(' ').Select(a => a == "@arm" ? arm : a)]);
        Assert.Equal(1, result.ExitCode);
        Assert.Equal([message], result.ErrorLines);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the nearest folder holding Kestrune.slnx; above the
        // file system root Parent is null, which ends the loop and leads to the throw.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Kestrune.slnx")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new InvalidOperationException("The repository root (Kestrune.slnx) was not found.");
    }
}
