using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Quor.Pipeline;
using Quor.Tests.Support;

namespace Quor.Tests.Rendering;

/// <summary>
/// The frame recipe per mode: built-in stages sit between their events, enqueued passes run at theirs (ties
/// in enqueue order, event + 1 after the event), scene depth is copied before its first reader, the G-buffer
/// marks drawn pixels with the pipeline's stencil bit 0x10 beside a plug-in's low bits, and the scene depth
/// copy holds the depth of the surfaces drawn so far.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class FrameRecipeTests(GlFixture gl)
{
    private const string ForwardStages = "Upload Lights,Clear Targets,E220,E250,Draw Opaques,E300,E300b,E301,Background,E450,Draw Transparents,E1000";
    private const string DeferredStages = "Upload Lights,Clear Targets,GBuffer,E220,Deferred Lighting,E250,Draw Opaques,E300,E300b,E301,Background,E450,Draw Transparents,E1000";

    [Theory]
    [InlineData(RenderingMode.Forward, "", ForwardStages)]
    [InlineData(RenderingMode.ForwardPlus, "", ForwardStages)]
    [InlineData(RenderingMode.Deferred, "", DeferredStages)]
    [InlineData(RenderingMode.DeferredPlus, "", DeferredStages)]
    [InlineData(RenderingMode.Forward, "E300", "Upload Lights,Clear Targets,E220,E250,Draw Opaques,Copy Depth,E300,E300b,E301,Background,E450,Draw Transparents,E1000")]
    [InlineData(RenderingMode.Deferred, "E300", "Upload Lights,Clear Targets,GBuffer,E220,Deferred Lighting,E250,Draw Opaques,Copy Depth,E300,E300b,E301,Background,E450,Draw Transparents,E1000")]
    [InlineData(RenderingMode.Forward, "E250", "Upload Lights,Clear Targets,Depth Prepass,Copy Depth,E220,E250,Draw Opaques,E300,E300b,E301,Background,E450,Draw Transparents,E1000")]
    [InlineData(RenderingMode.DeferredPlus, "E220", "Upload Lights,Clear Targets,GBuffer,Copy Depth,E220,Deferred Lighting,E250,Draw Opaques,E300,E300b,E301,Background,E450,Draw Transparents,E1000")]
    public void Stages_and_enqueued_passes_run_in_event_order(RenderingMode mode, string depthReader, string expected)
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();

            // Enqueued out of order on purpose: the schedule sorts by event, keeping enqueue order on ties. The
            // lights are uploaded first, through the graph like every other piece of GPU work.
            (string Name, RenderPassEvent Event)[] passes =
            [
                ("E1000", RenderPassEvent.AfterRendering),
                ("E300", RenderPassEvent.AfterRenderingOpaques),
                ("E301", RenderPassEvent.AfterRenderingOpaques + 1),
                ("E450", RenderPassEvent.BeforeRenderingTransparents),
                ("E300b", RenderPassEvent.AfterRenderingOpaques),
                ("E220", RenderPassEvent.AfterRenderingGbuffer),
                ("E250", RenderPassEvent.BeforeRenderingOpaques),
            ];
            TestFeature.AddTo(stage, passes.Select(p => (RenderPass)new MarkerPass(p.Name, p.Event, needsDepth: p.Name == depthReader)).ToArray());
            stage.Render(mode);
            var ran = stage.Renderer(mode).Graph.LastExecutedPasses;
            Assert.Equal(expected, string.Join(",", ran.Select(p => p.Name)));
            Assert.DoesNotContain(ran, p => p.Culled);
        });
    }

    // A pass that fails while recording or set up wrongly fails that camera's frame, not every frame after it.
    [Theory]
    [InlineData("throws while recording", "plug-in failure")]
    [InlineData("has no render function", "has no render function")]
    public void A_broken_plugin_pass_fails_its_frame_and_the_next_frame_renders(string failure, string expected)
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();
            var broken = new BrokenPass(failure == "throws while recording");
            TestFeature.AddTo(stage, broken);
            var error = Assert.Throws<InvalidOperationException>(() => stage.Render(RenderingMode.Deferred));
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);

            broken.Broken = false;
            var image = stage.Render(RenderingMode.Deferred);
            Assert.Equal(0, ReferenceComparison.Run(stage, image, 3, step: 8).FailureCount);
        });
    }

    // The plug-in writes 0x0A into the low bits right after the G-buffer; the stencil after deferred
    // lighting holds the lit bit 0x10 exactly where a surface was drawn, with the plug-in's bits intact.
    [Theory]
    [InlineData(RenderingMode.Forward, 0x00)]
    [InlineData(RenderingMode.ForwardPlus, 0x00)]
    [InlineData(RenderingMode.Deferred, 0x10)]
    [InlineData(RenderingMode.DeferredPlus, 0x10)]
    public void G_buffer_marks_drawn_pixels_with_stencil_bit_0x10_beside_the_plugin_bits(RenderingMode mode, int litBit)
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();
            var copy = new RenderTexture(new RenderTextureDesc(LitScene.Width, LitScene.Height, RenderTextureFormat.None, DepthStencilFormat.D24S8, name: "Stencil Copy"));
            try
            {
                TestFeature.AddTo(stage, new LowStencilPass(stage, RenderPassEvent.AfterRenderingGbuffer, 0x0A), new CopyOutPass("Copy Stencil", RenderPassEvent.AfterRenderingDeferredLights, copy, sceneDepth: false));
                stage.Render(mode);
                var stencil = copy.ReadStencil();
                var checkedPixels = 0;
                for (var y = 1; y < LitScene.Height - 1; y += 3)
                {
                    for (var x = 1; x < LitScene.Width - 1; x += 3)
                    {
                        if (!ReferenceComparison.IsInterior(stage, x, y, out var hit))
                        {
                            continue;
                        }

                        checkedPixels++;
                        var expected = 0x0A | (hit is null ? 0 : litBit);
                        var actual = stencil[y * LitScene.Width + x];
                        Assert.True(expected == actual, $"{mode}: stencil at ({x}, {y}) is 0x{actual:X2}, expected 0x{expected:X2} ({(hit is null ? "background" : "surface")})");
                    }
                }

                Assert.True(checkedPixels > 2000, $"only {checkedPixels} pixels checked");
            }
            finally
            {
                copy.Dispose();
            }
        });
    }

    // The scene depth copy passes read holds the nearest drawn surface (1 where nothing is), whichever mode
    // drew it and even from a multisampled target; read after the opaques it includes forward-only ones.
    [Theory]
    [InlineData(RenderingMode.Forward, RenderPassEvent.AfterRenderingOpaques, 1)]
    [InlineData(RenderingMode.Forward, RenderPassEvent.BeforeRenderingOpaques, 1)]
    [InlineData(RenderingMode.ForwardPlus, RenderPassEvent.AfterRenderingOpaques, 4)]
    [InlineData(RenderingMode.Forward, RenderPassEvent.BeforeRenderingOpaques, 4)]
    [InlineData(RenderingMode.Deferred, RenderPassEvent.AfterRenderingOpaques, 1)]
    [InlineData(RenderingMode.Deferred, RenderPassEvent.AfterRenderingGbuffer, 1)]
    [InlineData(RenderingMode.DeferredPlus, RenderPassEvent.AfterRenderingOpaques, 4)]
    public void Scene_depth_copy_holds_the_nearest_surface(RenderingMode mode, RenderPassEvent readAt, int msaa)
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();
            stage.Asset.MsaaSamples = msaa;
            if (readAt >= RenderPassEvent.AfterRenderingOpaques)
            {
                stage.Objects[1].Renderer.SharedMaterial!.SetShaderPassEnabled("QuorGBuffer", false);
            }

            var copy = new RenderTexture(new RenderTextureDesc(LitScene.Width, LitScene.Height, RenderTextureFormat.R32F, name: "Depth Copy"));
            try
            {
                TestFeature.AddTo(stage, new CopyOutPass("Copy Scene Depth", readAt, copy, sceneDepth: true));
                stage.Render(mode);
                var depth = copy.ReadColorFloat();
                var checkedPixels = 0;
                for (var y = 1; y < LitScene.Height - 1; y += 3)
                {
                    for (var x = 1; x < LitScene.Width - 1; x += 3)
                    {
                        if (!ReferenceComparison.IsInterior(stage, x, y, out var hit))
                        {
                            continue;
                        }

                        checkedPixels++;
                        var actual = depth[(y * LitScene.Width + x) * 4];

                        // One sample per pixel sits at the centre; a multisampled target's first sample may
                        // sit anywhere in the pixel, so its depth lies between the depths at the corners.
                        var (low, high) = (1f, 1f);
                        if (hit is not null)
                        {
                            (low, high) = msaa == 1
                                ? (SurfaceDepth(stage, x + 0.5f, y + 0.5f), SurfaceDepth(stage, x + 0.5f, y + 0.5f))
                                : CornerDepths(stage, x, y);
                        }

                        Assert.True(actual >= low - 2e-5f && actual <= high + 2e-5f, $"{mode}, MSAA {msaa}: depth at ({x}, {y}) is {actual}, the surface spans {low}..{high}");
                    }
                }

                Assert.True(checkedPixels > 2000, $"only {checkedPixels} pixels checked");
            }
            finally
            {
                copy.Dispose();
            }
        });
    }

    private static float SurfaceDepth(PipelineStage stage, float x, float y)
    {
        var (origin, direction) = stage.Camera.ScreenPointToRay(new Vector2(x, y));
        var hit = LitReference.Cast(stage, origin, direction) ?? throw new InvalidOperationException($"No surface at ({x}, {y}).");
        var clip = MatrixMath.MultiplyPoint4(stage.Camera.ViewProjectionMatrix, hit.Position);
        return clip.Z / clip.W;
    }

    private static (float Low, float High) CornerDepths(PipelineStage stage, int x, int y)
    {
        var low = float.MaxValue;
        var high = float.MinValue;
        for (var corner = 0; corner < 4; corner++)
        {
            var d = SurfaceDepth(stage, x + (corner & 1), y + (corner >> 1));
            low = MathF.Min(low, d);
            high = MathF.Max(high, d);
        }

        return (low, high);
    }

    private sealed class BrokenPass(bool throwWhileRecording) : RenderPass("Broken Plug-in Pass")
    {
        public bool Broken { get; set; } = true;

        public override void RecordRenderGraph(Quor.Graph.RenderGraph renderGraph, FrameData frameData)
        {
            if (!Broken)
            {
                return;
            }

            if (throwWhileRecording)
            {
                throw new InvalidOperationException("plug-in failure");
            }

            using var builder = renderGraph.AddRasterRenderPass<Data>(Name, out _);
            builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, Quor.Graph.AccessFlags.ReadWrite);
        }

        private sealed class Data
        {
        }
    }
}
