/*
 * Renders complete frames into an offscreen target and checks that none of the measured ones adds
 * managed bytes on the calling thread. The test loads pipeline and scene into static state, adds
 * lamps, lets SelectRenderer bind the camera to a rendering mode, and then drives RunFrame for a
 * warm-up and a measured stretch. Deltas go into a preallocated array and are judged only after
 * the loop. The feature's statistics are checked first, because a frame that drew no shadows could
 * pass trivially. The finally block undoes the static state for later tests.
 */
using Halvex.Assets;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;
using Kestrune.Runtime;
using Quor.Assets;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Tests.Frame;

/// <summary>
/// Whole Quor Lighting frames of the stone garden (the sun with two point lights and a spot light, and in
/// some cases four more point lights, so the second visibility texture is drawn too), offscreen: after
/// warm-up a frame allocates nothing on the managed heap of the render thread.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class LightingAllocationTests(GlFixture gl)
{
    /// <summary>
    /// Frames 0 to 59 run the same path but are not recorded, so one-time allocations such as
    /// growing buffers stay out of the result.
    /// </summary>
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 120;

    /// <summary>
    /// The last value is the number of lamps added to the scene's three local lights, so the rows
    /// cover 3, 4 and 7 shadowed additional lights.
    /// </summary>
    [Theory]
    [InlineData(RenderingMode.Forward, ShadowVolumeBackendMode.Cpu, 1)]
    [InlineData(RenderingMode.Forward, ShadowVolumeBackendMode.Auto, 4)]
    [InlineData(RenderingMode.DeferredPlus, ShadowVolumeBackendMode.Cpu, 4)]
    [InlineData(RenderingMode.Deferred, ShadowVolumeBackendMode.Cpu, 0)]
    [InlineData(RenderingMode.ForwardPlus, ShadowVolumeBackendMode.Gpu, 0)]
    public void Steady_lighting_frames_allocate_nothing(RenderingMode mode, ShadowVolumeBackendMode backend, int extraLights) => gl.Run(device =>
    {
        // Read before anything is replaced, so the finally block can put it back even when loading
        // fails.
        var previousAsset = PipelineAsset.Current;
        using var target = new RenderTexture(640, 360, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "lighting allocation target");
        try
        {
            EngineSceneTypes.Register();
            StencilShadowFeatureAsset.Register();
            // The scene is requested by name below, so the resolver has to be in place before
            // LoadScene.
            SceneManager.NameResolver = Resources.FindScene;
            PipelineAsset.Current = PipelineAssetFile.Load("kestrune");
            SceneManager.LoadScene("stone-garden");
            for (var i = 0; i < extraLights; i++)
            {
                var lamp = new GameObject($"Extra lamp {i}", SceneManager.ActiveScene!);
                // Lamps step 2 units along X and half a unit along Z: lamp 0 sits at (-3, 2.5, 0)
                // and lamp 3 at (3, 2.5, 1.5).
                lamp.Transform.Position = new System.Numerics.Vector3(-3f + 2f * i, 2.5f, 0.5f * i);
                lamp.AddComponent(new Light { Type = LightType.Point, Range = 8f, Intensity = 1f });
            }

            var camera = Camera.Main ?? throw new InvalidOperationException("The scene has no camera.");
            var feature = SelectRenderer(camera, mode);
            feature.SetBackendMode(backend);
            feature.SetLightingMode(ShadowLightingMode.QuorLighting);
            // Seven admits the largest row, three scene lights plus four lamps; a lower cap would
            // break the count asserted below.
            feature.Settings.SetMaxShadowedAdditionalLights(7);

            // Allocated before the loop, so storing a result costs no heap bytes inside a measured
            // frame.
            var allocated = new long[MeasuredFrames];
            for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
            {
                // The counter belongs to the current thread and only grows, so the difference is
                // what this thread allocated during the frame; other threads' allocations are not
                // seen.
                var before = GC.GetAllocatedBytesForCurrentThread();
                RunFrame(device, target);
                if (frame >= WarmUpFrames)
                {
                    // Frame 60 fills slot 0 and frame 179 fills slot 119.
                    allocated[frame - WarmUpFrames] = GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }

            var stats = feature.DebugStats;
            Assert.Equal(ShadowLightingMode.QuorLighting, stats.LightingMode);
            Assert.Equal(3 + extraLights, stats.ShadowedAdditionalLightCount);
            // Both counts are added because the row may ask for either backend or for Auto.
            Assert.True(stats.CpuCasterCount + stats.GpuCasterCount >= 8, $"only {stats.CpuCasterCount + stats.GpuCasterCount} volumes were drawn");

            var allocating = new List<string>();
            for (var i = 0; i < allocated.Length; i++)
            {
                if (allocated[i] != 0)
                {
                    allocating.Add($"frame {WarmUpFrames + i}: {allocated[i]} B");
                }
            }

            Assert.True(allocating.Count == 0, $"{allocating.Count} of {MeasuredFrames} frames allocated: " + string.Join(", ", allocating.Take(10)));
        }
        finally
        {
            QuorPipeline.Shutdown();
            // The index is keyed by camera, so an entry left here would outlive the scene it came
            // from.
            QuorPipeline.CameraRendererIndex.Clear();
            SceneManager.UnloadAll();
            PipelineAsset.Current = previousAsset;
        }
    });

    private static void RunFrame(GraphicsDevice device, RenderTexture target)
    {
        Profiler.BeginFrame();
        // A fixed step keeps the simulated time the same on a fast and a slow machine.
        Time.Advance(1.0 / 60.0);
        BehaviourRunner.Update();
        BehaviourRunner.LateUpdate();
        device.BeginFrame((float)Time.UnscaledTimeAsDouble);
        QuorPipeline.RenderFrame(target);
        device.EndFrame();
        Profiler.EndFrame();
        HalvexObject.FlushPendingDestroys();
    }

    /// <summary>
    /// Finds the first renderer with the requested mode and, as a side effect, makes the camera
    /// draw with it. Single throws unless that renderer has exactly one stencil shadow feature.
    /// </summary>
    private static StencilShadowRendererFeature SelectRenderer(Camera camera, RenderingMode mode)
    {
        var renderers = PipelineAsset.Current!.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is OmnicRendererData omnic && omnic.RenderingMode == mode)
            {
                QuorPipeline.CameraRendererIndex[camera] = i;
                return omnic.Features.OfType<StencilShadowRendererFeature>().Single();
            }
        }

        throw new InvalidOperationException($"The pipeline asset has no {mode} renderer.");
    }
}
