using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Quor.Pipeline;
using Quor.Rendering;
using Quor.Tests.Support;

namespace Quor.Tests.Rendering;

/// <summary>
/// Steady-state frames of the renderer allocate nothing on the managed heap: after warm-up, hundreds of
/// frames of every mode (culling, LOD groups, light gathering and clusters, the graph with its pooled
/// transients, a scene depth copy, transparents, the display encode) leave the allocated-bytes counter
/// of the rendering thread unchanged. A functional check, not a timing.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class FrameAllocationTests(GlFixture gl)
{
    private const int WarmUpFrames = 40;
    private const int MeasuredFrames = 300;

    // The stacked frames add an inset camera that keeps the colour beneath (read back from the target, as
    // its targets differ from the first camera's), a light culling mask and additional lights per vertex.
    [Theory]
    [InlineData(RenderingMode.Forward, false)]
    [InlineData(RenderingMode.ForwardPlus, false)]
    [InlineData(RenderingMode.Deferred, false)]
    [InlineData(RenderingMode.DeferredPlus, false)]
    [InlineData(RenderingMode.Forward, true)]
    [InlineData(RenderingMode.DeferredPlus, true)]
    public void Steady_state_frames_allocate_nothing(RenderingMode mode, bool stacked)
    {
        var allocated = gl.Run(device =>
        {
            using var stage = LitScene.Build();
            AddTransparentAndLodGroup(stage);
            if (stacked)
            {
                var first = stage.Camera;
                var inset = stage.AddCamera(new Vector3(2f, 3f, -5f), new Vector3(0f, 0.5f, 1f));
                inset.Rect = new Vector4(0.5f, 0.5f, 0.5f, 0.5f);
                inset.Depth = 1f;
                inset.ClearFlags = CameraClearFlags.DepthOnly;
                stage.UseRenderer(inset, mode);
                stage.Asset.AdditionalLightsPerVertex = true;
                Light.AllEnabled[1].CullingMask = ~(1 << 3);
                stage.Camera = first;
            }

            TestFeature.AddTo(stage, new MarkerPass("Depth Reader", RenderPassEvent.AfterRenderingOpaques, needsDepth: true));
            QuorPipeline.CameraRendererIndex[stage.Camera] = (int)mode;
            QuorPipeline.RenderFrame(stage.Target);

            // The device marshals debug-group names on every pass (a cost of the GL layer below, not of the
            // pipeline); the pipeline is measured without them.
            stage.Renderer(mode).Graph.DebugMarkers = false;
            for (var i = 0; i < WarmUpFrames; i++)
            {
                Frame(device, stage);
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                Frame(device, stage);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.True(allocated == 0, $"{mode}{(stacked ? ", stacked" : string.Empty)}: {allocated} bytes allocated over {MeasuredFrames} frames ({allocated / (double)MeasuredFrames:F1} per frame).");
    }

    private static void Frame(GraphicsDevice device, PipelineStage stage)
    {
        device.EndFrame();
        device.BeginFrame();
        QuorPipeline.RenderFrame(stage.Target);
    }

    private static void AddTransparentAndLodGroup(PipelineStage stage)
    {
        var glass = stage.AddMesh("Glass", MeshGenerators.Cube(0.8f), new Color(0.6f, 0.9f, 1f, 0.4f), new Vector3(1.2f, 0.4f, -1.8f));
        MaterialSurfaces.MakeTransparent(glass.SharedMaterial!);

        var near = stage.AddMesh("Lod 0", MeshGenerators.Sphere(0.4f, 32, 16), new Color(0.5f, 0.8f, 0.4f), new Vector3(-1.2f, 0.4f, -2f));
        var far = stage.AddMesh("Lod 1", MeshGenerators.Sphere(0.4f, 8, 4), new Color(0.5f, 0.8f, 0.4f), new Vector3(-1.2f, 0.4f, -2f));
        var group = new GameObject("Lod Group", stage.Scene).AddComponent<LodGroup>();
        group.SetLods([new Lod(0.3f, [near]), new Lod(0.01f, [far])]);
    }
}
