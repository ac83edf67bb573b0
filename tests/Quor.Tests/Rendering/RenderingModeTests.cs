/*
 * Renders each variant of the lit scene in all the rendering modes and judges the images twice:
 * against one another, and against a CPU evaluation of the lighting. Both theories hand their body
 * to gl.Run, which executes it on the GL thread and rethrows a failed assertion to the test. A
 * body builds one stage, renders it mode after mode and saves each picture before judging it.
 * Differences are gathered in a list and asserted at the end, so one failure names all that
 * disagree.
 */
using Quor.Pipeline;
using Quor.Tests.Support;

namespace Quor.Tests.Rendering;

/// <summary>
/// The four rendering modes draw the same lit scene (<see cref="LitScene"/> and its variants): every pair
/// of images agrees per pixel, and lit pixels match the CPU evaluation of the lit model at the surface
/// the pixel's ray meets. Pictures go to the temp folder's quor-tests directory for a look.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RenderingModeTests(GlFixture gl)
{
    // Same geometry, same model: only G-buffer quantisation (8-bit albedo, half-float normals) differs.
    private const int PairTolerance = 2;

    // Half-float colour target, interpolation and the 8-bit encode; edges are reported apart.
    private const int ReferenceTolerance = 3;

    public static TheoryData<string> Variants => LitSceneVariants.All();

    /// <summary>
    /// The added name has no case in LitSceneVariants.Build, which would throw on it, so the test
    /// that takes this table has to handle it before building.
    /// </summary>
    public static TheoryData<string> ReferenceVariants
    {
        get
        {
            var data = LitSceneVariants.All();
            data.Add("MSAA x4");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_pair_of_modes_draws_the_same_image(string variant)
    {
        gl.Run(_ =>
        {
            using var stage = LitSceneVariants.Build(variant);
            var images = new Dictionary<RenderingMode, Image>();
            foreach (var mode in Enum.GetValues<RenderingMode>())
            {
                images[mode] = stage.Render(mode, frames: 2);
                images[mode].Save(Image.OutputPath($"modes-{Slug(variant)}-{mode}"));
            }

            var problems = new List<string>();
            var modes = Enum.GetValues<RenderingMode>();
            // b starts after a, so no mode meets itself and no pair is judged twice: four modes
            // give 3 + 2 + 1 = 6 comparisons.
            for (var a = 0; a < modes.Length; a++)
            {
                for (var b = a + 1; b < modes.Length; b++)
                {
                    var (count, worst, where) = Compare(images[modes[a]], images[modes[b]]);
                    if (count > 0)
                    {
                        problems.Add($"{modes[a]} vs {modes[b]}: {count} pixels differ by more than {PairTolerance}, worst {worst} at {where}");
                    }
                }
            }

            Assert.True(problems.Count == 0, $"{variant}:\n" + string.Join("\n", problems));
        });
    }

    [Theory]
    [MemberData(nameof(ReferenceVariants))]
    public void Lit_pixels_match_the_CPU_evaluation_of_the_lit_model(string variant)
    {
        gl.Run(_ =>
        {
            using var stage = variant == "MSAA x4" ? LitScene.Build() : LitSceneVariants.Build(variant);
            if (variant == "MSAA x4")
            {
                stage.Asset.MsaaSamples = 4;
            }

            var problems = new List<string>();
            foreach (var mode in Enum.GetValues<RenderingMode>())
            {
                var image = stage.Render(mode, frames: 2);
                image.Save(Image.OutputPath($"reference-{Slug(variant)}-{mode}"));
                var result = ReferenceComparison.Run(stage, image, ReferenceTolerance, step: 4);
                // With few samples, or many on edges, a lack of failures would prove little. The
                // division is integral: 1004 samples allow at most 199 on edges. These two checks
                // end the test at once, unlike the gathered differences.
                Assert.True(result.Samples > 800, $"{variant}, {mode}: only {result.Samples} samples");
                Assert.True(result.EdgeSamples < result.Samples / 5, $"{variant}, {mode}: {result.EdgeSamples} of {result.Samples} samples sit on edges");
                if (result.FailureCount > 0)
                {
                    problems.Add($"{mode}: {result.FailureCount} of {result.Samples} samples differ by more than {ReferenceTolerance} (worst {result.MaxDifference}):\n  " + string.Join("\n  ", result.Failures));
                }
            }

            Assert.True(problems.Count == 0, $"{variant}:\n" + string.Join("\n", problems));
        });
    }

    /// <summary>
    /// Counts pixels beyond the tolerance but tracks the worst difference even within it.
    /// Differences of 1, 2, 5 and 5 give a count of 2 and a worst of 5 at the first 5 met, scanning
    /// from the bottom row up. The loops follow a's size, so b must be at least as large.
    /// </summary>
    private static (int Count, int Worst, (int X, int Y) Where) Compare(Image a, Image b)
    {
        var count = 0;
        var worst = 0;
        var where = (0, 0);
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var d = a.Difference(b, x, y);
                if (d > PairTolerance)
                {
                    count++;
                }

                if (d > worst)
                {
                    worst = d;
                    where = (x, y);
                }
            }
        }

        return (count, worst, where);
    }

    private static string Slug(string text) => text.Replace(' ', '-').ToLowerInvariant();
}
