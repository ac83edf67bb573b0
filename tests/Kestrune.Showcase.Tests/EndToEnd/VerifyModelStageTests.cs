using System.Globalization;
using Kestrune.Showcase.Cli;
using StbImageSharp;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// The model stage with models of several meshes under transformed nodes, far larger than a metre:
/// `verify --model` sees their shadow and the GPU's agrees with the reference, `run --model` shows it clear
/// of the settings panel, and a comparison that proves nothing (no pixel compared, or none shadowed by the
/// reference) fails with one line instead of passing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VerifyModelStageTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-verify-" + Guid.NewGuid().ToString("N"));

    public VerifyModelStageTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("gltf")]
    [InlineData("obj")]
    public void A_model_of_many_meshes_casts_the_shadow_the_reference_casts(string kind)
    {
        var model = kind == "gltf" ? StageModels.WriteGltf(folder) : StageModels.WriteObj(folder);
        var diff = Path.Combine(folder, "diff.png");
        var run = AppProcess.Run("verify", "--model", model, "--size", "640x360", "--diff", diff);
        Assert.True(run.ExitCode == 0, run.Output);
        var figures = Figures(run);

        // A good part of the frame is compared and shadowed, and the GPU shadows what the reference does.
        Assert.True(figures.Compared > 640 * 360 / 2, run.Output);
        Assert.True(figures.ReferenceShadowed > 640 * 360 / 50, run.Output);
        Assert.True(Math.Abs(figures.GpuShadowed - figures.ReferenceShadowed) <= figures.ReferenceShadowed / 100, run.Output);
        Assert.True(figures.Agreement >= 0.999, run.Output);
        Assert.DoesNotContain("drew nothing", run.Output, StringComparison.Ordinal);

        // The picture is the frame with the legend strip below, and outlines the shadow the reference cast.
        var picture = ImageResult.FromMemory(File.ReadAllBytes(diff), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(640, picture.Width);
        Assert.True(picture.Height > 360, $"The picture is {picture.Width} x {picture.Height}: no legend strip.");
        var outline = 0;
        for (var i = 0; i < 640 * 360; i++)
        {
            var (r, g, b) = (picture.Data[4 * i], picture.Data[(4 * i) + 1], picture.Data[(4 * i) + 2]);
            outline += (r, g, b) == VerifyDiffPicture.OutlineColor ? 1 : 0;
        }

        Assert.True(outline > 200, $"Only {outline} outline pixels around {figures.ReferenceShadowed} shadowed ones.");
    }

    [Fact]
    public void On_the_run_stage_the_large_model_casts_its_shadow_left_of_the_open_settings_panel()
    {
        // The same frame with and without casters: the pixels the shadows darken.
        var model = StageModels.WriteObj(folder);
        var lit = Capture(model, "casterLayerMask=0");
        var shadowed = Capture(model, null);
        var inView = 0;
        var underPanel = 0;
        for (var y = 0; y < 600; y++)
        {
            for (var x = 0; x < 1280; x++)
            {
                var i = 4 * ((y * 1280) + x);
                if (lit.Data[i + 1] - shadowed.Data[i + 1] > 20)
                {
                    // The open panel spans about x 1010..1256 at this size; the framing keeps a margin from it.
                    _ = x >= 1000 ? underPanel++ : inView++;
                }
            }
        }

        Assert.True(inView > 20000, $"Only {inView} pixels are shadowed on the stage.");
        Assert.Equal(0, underPanel);
    }

    private ImageResult Capture(string model, string? setting)
    {
        var capture = Path.Combine(folder, $"stage-{setting?.Length ?? 0}.png");
        string[] arguments = ["run", "--headless", "--frames", "6", "--size", "1280x720", "--model", model, "--capture", capture];
        var run = AppProcess.Run(setting is null ? arguments : [.. arguments, "--set", setting]);
        Assert.True(run.ExitCode == 0, run.Output);
        return ImageResult.FromMemory(File.ReadAllBytes(capture), ColorComponents.RedGreenBlueAlpha);
    }

    [Theory]
    [InlineData("terminatorShadowFade=1", "kestrune: nothing was compared: ")]
    [InlineData("casterLayerMask=0", "kestrune: the reference shadows none of the ")]
    public void A_comparison_that_proves_nothing_fails_with_one_line_saying_why(string setting, string message)
    {
        var model = StageModels.WriteGltf(folder);
        var run = AppProcess.Run("verify", "--model", model, "--size", "320x180", "--set", setting);
        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Single(Lines(run.Output), l => l.StartsWith(message, StringComparison.Ordinal));
        Assert.DoesNotContain(message, run.StandardOutput, StringComparison.Ordinal);

        // The figures are still printed, and say what the message says.
        var figures = Figures(run);
        Assert.Equal(0, message.Contains("compared", StringComparison.Ordinal) ? figures.Compared : figures.ReferenceShadowed);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static (int Compared, double Agreement, int ReferenceShadowed, int GpuShadowed) Figures(AppProcess.Result run)
    {
        var lines = Lines(run.StandardOutput);
        // The union's figures come first; textured verification adds its own "agreement" line after them.
        string Value(string name) => lines.First(l => l.StartsWith(name + " ", StringComparison.Ordinal))[name.Length..].Trim();
        var shadowed = Value("shadowed").Split(' ');
        return (
            int.Parse(Value("compared"), CultureInfo.InvariantCulture),
            double.Parse(Value("agreement").Split(' ')[0], CultureInfo.InvariantCulture),
            int.Parse(shadowed[0], CultureInfo.InvariantCulture),
            int.Parse(shadowed[4], CultureInfo.InvariantCulture));
    }
}
