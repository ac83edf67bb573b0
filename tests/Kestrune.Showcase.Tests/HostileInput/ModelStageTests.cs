using Kestrune.Showcase.Tests.Cli;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// `run --model` and `verify --model` on models the stage cannot show: meshes with coordinates far beyond
/// what 32-bit floats can light are left off with one warning naming them, the rest is shown, and a model
/// with nothing left (or nothing readable) is one error and exit 1. Runs the app as a user would.
/// </summary>
[Collection(HostileInputCollection.Name)]
public sealed class ModelStageTests : IDisposable
{
    private const string Tetrahedron = """
        o Fine
        v 0 0 0
        v 1 0 0
        v 0 1 0
        v 0 0 1
        f -4 -2 -3
        f -4 -3 -1
        f -4 -1 -2
        f -3 -2 -1
        """;

    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("3e38")]
    [InlineData("1e20")]
    [InlineData("-3.4e38")]
    public void A_model_of_nothing_but_far_meshes_is_one_warning_and_one_error(string coordinate)
    {
        var model = folder.Write("far.obj", Far("Far Away", coordinate));

        foreach (var command in new[] { "run", "verify" })
        {
            var run = Timed.App(command == "run"
                ? ["run", "--headless", "--frames", "2", "--size", "64x64", "--model", model]
                : ["verify", "--size", "64x64", "--model", model]);

            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
            Assert.Equal(
                [
                    $"kestrune: warning: mesh 'Far Away' is left off the stage: its coordinates reach {double.Parse(coordinate, System.Globalization.CultureInfo.InvariantCulture).ToString("0.###e+0", System.Globalization.CultureInfo.InvariantCulture).TrimStart('-')}, beyond the 1e+9 the stage can place.",
                    $"kestrune: model file '{model}': no mesh can be put on the stage.",
                ],
                run.ErrorLines);
        }
    }

    [Fact]
    public void The_meshes_the_stage_can_place_are_shown_beside_a_far_one()
    {
        // Faces index from the end, so the tetrahedron reads the same after the far mesh's three vertices.
        var model = folder.Write("mixed.obj", Far("Huge", "1e20") + "\n" + Tetrahedron);
        var capture = Path.Combine(folder.Path, "stage.png");

        var run = Timed.App(["run", "--headless", "--frames", "3", "--size", "96x64", "--model", model, "--capture", capture]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.ErrorLines, l => l.Contains("warning: mesh 'Huge' is left off the stage", StringComparison.Ordinal));
        Assert.DoesNotContain(run.ErrorLines, l => l.Contains("'Fine'", StringComparison.Ordinal));
        Assert.True(new FileInfo(capture).Length > 0);
    }

    [Theory]
    [InlineData("bad-index.obj", "o Bad\nv 0 0 0\nf 1 2 3\n", "no mesh could be read (1 mesh with bad data).")]
    [InlineData("two-bad.obj", "o A\nv 0 0 0\nf 1 2 9\no B\nf 7 8 9\n", "no mesh could be read (2 meshes with bad data).")]
    public void A_model_with_no_readable_mesh_ends_with_one_error(string name, string text, string problem)
    {
        var model = folder.Write(name, text);

        var run = Timed.App(["run", "--headless", "--frames", "2", "--size", "64x64", "--model", model]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Equal($"kestrune: model file '{model}': {problem}", run.ErrorLines[^1]);
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("wrote", run.Output, StringComparison.Ordinal);
    }

    private static string Far(string name, string coordinate) => $"""
        o {name}
        v 0 0 0
        v {coordinate} 0 0
        v 0 {coordinate} 0
        f 1 2 3
        """;
}
