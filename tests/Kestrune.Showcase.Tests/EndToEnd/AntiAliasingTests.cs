/*
 * Captures the same model with 1 and with 4 samples by running the app twice, then compares the
 * two pictures pixel by pixel. The limits work from both sides: enough pixels must change to show
 * smoothing, but few enough that only edges can account for it. Refused sample counts are checked
 * by exit code and message. xUnit builds a new instance for each test case, so each gets its own
 * folder, deleted afterwards.
 */
using StbImageSharp;

namespace Kestrune.Showcase.Tests.EndToEnd;

public sealed class AntiAliasingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-msaa-" + Guid.NewGuid().ToString("N"));

    public AntiAliasingTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Msaa_smooths_the_edges_of_the_model_and_leaves_the_rest_of_the_picture_alone()
    {
        var model = Path.Combine(Halvex.Assets.Resources.RequireAssetsRoot(), "models", "sample.glb");
        var off = Capture(model, "1");
        var on = Capture(model, "4");

        // Edges take in-between colours; flat areas and the shadows' interiors stay as they were.
        var changed = 0;
        long sum = 0;
        for (var i = 0; i < off.Data.Length; i += 4)
        {
            // Bytes widen to int, so the differences may go below zero before Abs. The sum runs
            // from 0 to 765 and leaves alpha out; changes of 10, 8 and 6 give 24, which does not
            // yet count as changed.
            var d = Math.Abs(off.Data[i] - on.Data[i]) + Math.Abs(off.Data[i + 1] - on.Data[i + 1]) + Math.Abs(off.Data[i + 2] - on.Data[i + 2]);
            sum += d;
            changed += d > 24 ? 1 : 0;
        }

        var pixels = off.Width * off.Height;
        // At the 480 x 270 asked for there are 129,600 pixels, so between 201 and 6,479 of them
        // may change.
        Assert.True(changed > 200, $"only {changed} pixels changed with 4 samples: the edges were not smoothed");
        Assert.True(changed < pixels / 20, $"{changed} of {pixels} pixels changed: more than the edges");
        Assert.True(sum / (3.0 * pixels) < 2.0, $"the picture changed by {sum / (3.0 * pixels):0.00} of 255 on average");
    }

    [Theory]
    [InlineData("3")]
    [InlineData("16")]
    [InlineData("0")]
    public void A_sample_count_other_than_1_2_4_or_8_is_refused(string samples)
    {
        var result = AppProcess.Run("run", "--headless", "--frames", "1", "--msaa", samples);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"--msaa {samples} is not a sample count; give 1 (off), 2, 4 or 8.", result.Output, StringComparison.Ordinal);
    }

    private ImageResult Capture(string model, string samples)
    {
        // The sample count in the name keeps the second capture from overwriting the first.
        var path = Path.Combine(folder, $"msaa-{samples}.png");
        var result = AppProcess.Run("run", "--headless", "--frames", "20", "--size", "480x270", "--model", model, "--msaa", samples, "--capture", path);
        Assert.True(result.ExitCode == 0, result.Output);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }
}
