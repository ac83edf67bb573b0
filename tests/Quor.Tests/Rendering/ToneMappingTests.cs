using System.Numerics;
using Halvex.Rendering;
using Halvex.Scenes;
using Quor.Pipeline;
using Quor.Rendering;
using Quor.Tests.Support;

namespace Quor.Tests.Rendering;

/// <summary>
/// The display step's exposure and filmic curve: the curve itself, every rendering path against the CPU
/// reference put through the same step, highlights that would clip rolled off below white, and a camera that
/// reads the image back drawing over it without changing it.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class ToneMappingTests(GlFixture gl)
{
    private const float Exposure = 1.25f;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.18f, 0.266899f)]
    [InlineData(1f, 0.803797f)]
    [InlineData(2f, 0.914855f)]
    [InlineData(7f, 0.99886f)]
    [InlineData(-1f, 0f)]
    public void The_filmic_curve_has_a_toe_a_shoulder_and_no_clip_below_seven(float x, float expected)
    {
        Assert.Equal(expected, ToneCurve.Filmic(x), 4);
    }

    [Fact]
    public void The_curve_rises_everywhere_and_its_inverse_undoes_it()
    {
        var previous = -1f;
        for (var x = 0f; x < 7f; x += 0.01f)
        {
            var y = ToneCurve.Filmic(x);
            Assert.True(y > previous, $"f({x}) = {y} does not rise above {previous}");
            previous = y;
            Assert.Equal(x, ToneCurve.InverseFilmic(y), x < 2f ? 4 : 2);
        }

        // Exposure scales before the curve; without a curve the step clips.
        Assert.Equal(new Vector3(ToneCurve.Filmic(1.5f)), ToneCurve.Apply(new Vector3(0.6f), 2.5f, ToneMapping.Filmic));
        Assert.Equal(new Vector3(1f, 0.5f, 0f), ToneCurve.Apply(new Vector3(2f, 0.25f, -1f), 2f, ToneMapping.None));
    }

    [Theory]
    [InlineData(RenderingMode.Forward)]
    [InlineData(RenderingMode.ForwardPlus)]
    [InlineData(RenderingMode.Deferred)]
    [InlineData(RenderingMode.DeferredPlus)]
    public void Every_path_tone_maps_like_the_reference_and_bright_surfaces_stop_short_of_white(RenderingMode mode)
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();

            // A sun bright enough that the plain display step would clip the lit sides to white.
            FindLight("Sun").Intensity = 2.6f;
            var data = (OmnicRendererData)stage.Asset.Renderers[(int)mode];
            var plain = stage.Render(mode);
            data.Exposure = Exposure;
            data.ToneMapping = ToneMapping.Filmic;
            var mapped = stage.Render(mode);
            mapped.Save(Image.OutputPath($"tone-mapped-{mode}"));

            var result = ReferenceComparison.Run(stage, mapped, tolerance: 3, exposure: Exposure, toneMapping: ToneMapping.Filmic);
            Assert.True(result.Samples > 500, $"only {result.Samples} samples were compared");
            Assert.True(result.FailureCount == 0, $"{result.FailureCount} of {result.Samples} samples differ (max {result.MaxDifference}):\n" + string.Join("\n", result.Failures));

            // Where the plain step clipped a channel on a lit surface, the curve keeps every channel below 255.
            var clipped = 0;
            for (var y = 1; y < plain.Height - 1; y += 2)
            {
                for (var x = 1; x < plain.Width - 1; x += 2)
                {
                    var p = plain[x, y];
                    if (Math.Max(p.R, Math.Max(p.G, p.B)) == 255 && ReferenceComparison.IsInterior(stage, x, y, out var hit) && hit is not null)
                    {
                        clipped++;
                        var m = mapped[x, y];
                        Assert.True(Math.Max(m.R, Math.Max(m.G, m.B)) < 255, $"({x}, {y}) is {m} with the curve");
                    }
                }
            }

            Assert.True(clipped > 50, $"the plain image clips only {clipped} samples; the scene does not test highlights");
        });
    }

    [Fact]
    public void A_camera_reading_the_image_back_keeps_it_through_the_curve()
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();
            FindLight("Sun").Intensity = 2.6f;

            // Different targets (multisampled forward beneath, deferred over it), so the second camera reads the
            // display image back through its own inverse step and encodes it again.
            stage.Asset.MsaaSamples = 4;
            foreach (var renderer in stage.Asset.Renderers)
            {
                ((OmnicRendererData)renderer).ToneMapping = ToneMapping.Filmic;
                ((OmnicRendererData)renderer).Exposure = Exposure;
            }

            var first = stage.Camera;
            var second = stage.AddCamera(first.Transform.Position, first.Transform.Position + first.Transform.Forward);
            second.CullingMask = 0;
            second.Depth = 1f;
            second.ClearFlags = CameraClearFlags.DepthOnly;
            stage.UseRenderer(second, RenderingMode.Deferred);
            stage.Camera = first;

            second.Enabled = false;
            var alone = stage.Render(RenderingMode.Forward);
            second.Enabled = true;
            var stacked = stage.Render(RenderingMode.Forward);

            var worst = 0;
            for (var y = 0; y < alone.Height; y++)
            {
                for (var x = 0; x < alone.Width; x++)
                {
                    worst = Math.Max(worst, alone.Difference(stacked, x, y));
                }
            }

            Assert.True(worst <= 1, $"reading the image back changed a pixel by {worst}");
            Assert.Equal(RenderingMode.Deferred, QuorPipeline.GetRenderer(second)!.RenderingMode);
        });
    }

    private static Light FindLight(string name)
    {
        var lights = new List<Light>();
        SceneManager.ActiveScene!.FindComponents(lights, includeInactive: false);
        return lights.Single(l => l.GameObject.Name == name);
    }
}
