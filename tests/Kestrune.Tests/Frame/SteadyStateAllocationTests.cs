/*
 * Runs the stone garden offscreen and requires that no measured frame allocates on the thread that
 * renders it, with the scene at rest or with one caster turning. SelectRenderer routes the camera
 * to the wanted mode and returns the shadow feature, whose backend is then set and whose
 * statistics later prove that volumes were drawn. RunFrame performs one frame, and the test reads
 * the thread's allocation counter around it. Pipeline asset, scene and camera index are static, so
 * they are set up before the loop and reset in the finally block.
 */
using System.Numerics;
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
/// Whole shadowed frames of the demonstration scene, offscreen, through the same steps as the app's frame
/// loop: after warm-up, a frame allocates nothing on the managed heap of the render thread. The moving case
/// turns a caster every frame, so its volume is rebuilt and uploaded each time.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SteadyStateAllocationTests(GlFixture gl)
{
    private const string DemonstrationScene = "stone-garden";
    private const int WarmUpFrames = 60;
    /// <summary>
    /// With the 60 warm-up frames this gives 300 frames per row, of which the last 240 must be free
    /// of allocations.
    /// </summary>
    private const int MeasuredFrames = 240;

    /// <summary>
    /// The flag selects whether the knot turns. Still rows show that reusing volumes is free of
    /// allocations, moving rows that rebuilding them is too.
    /// </summary>
    [Theory]
    [InlineData(RenderingMode.Forward, false, ShadowVolumeBackendMode.Cpu)]
    [InlineData(RenderingMode.ForwardPlus, false, ShadowVolumeBackendMode.Cpu)]
    [InlineData(RenderingMode.Deferred, false, ShadowVolumeBackendMode.Cpu)]
    [InlineData(RenderingMode.DeferredPlus, false, ShadowVolumeBackendMode.Cpu)]
    [InlineData(RenderingMode.Forward, true, ShadowVolumeBackendMode.Cpu)]
    [InlineData(RenderingMode.Deferred, true, ShadowVolumeBackendMode.Cpu)]
    [InlineData(RenderingMode.Forward, false, ShadowVolumeBackendMode.Gpu)]
    [InlineData(RenderingMode.Forward, true, ShadowVolumeBackendMode.Gpu)]
    [InlineData(RenderingMode.Deferred, true, ShadowVolumeBackendMode.Auto)]
    public void Steady_state_frames_allocate_nothing(RenderingMode mode, bool moving, ShadowVolumeBackendMode backend) => gl.Run(device =>
    {
        // Kept for the finally block, since the current asset is static and shared with other
        // tests.
        var previousAsset = PipelineAsset.Current;
        using var target = new RenderTexture(640, 360, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "allocation test target");
        try
        {
            QuorSceneTypes.Register();
            StencilShadowFeatureAsset.Register();
            // LoadScene gets only a name, so the resolver must be set before it is called.
            SceneManager.NameResolver = Resources.FindScene;
            PipelineAsset.Current = PipelineAssetFile.Load("kestrune");
            SceneManager.LoadScene(DemonstrationScene);
            var camera = Camera.Main ?? throw new InvalidOperationException("The demonstration scene has no camera.");
            var feature = SelectRenderer(camera, mode);
            feature.SetBackendMode(backend);
            // Looked up once before the loop, because FindObject allocates a list and a delegate
            // and would spoil the measurement.
            var knot = FindObject("Knot").Transform;
            // Each turn starts from this rotation instead of the previous frame's, so rounding
            // errors do not add up.
            var baseRotation = knot.Rotation;

            var allocated = new long[MeasuredFrames];
            for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
            {
                // Read before the knot is turned, so the cost of changing the transform counts
                // towards the frame as well.
                var before = GC.GetAllocatedBytesForCurrentThread();
                if (moving)
                {
                    // The angle grows by 0.01 radians a frame: 0.6 at the first measured frame and
                    // 2.99 at the last. That is less than half a turn, so no orientation repeats
                    // and a cached volume cannot match.
                    knot.Rotation = baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.01f);
                }

                RunFrame(device, target);
                if (frame >= WarmUpFrames)
                {
                    // Only the subtraction and an array write happen here; text is built after the
                    // loop, where allocating does no harm.
                    allocated[frame - WarmUpFrames] = GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }

            // The frames really were shadowed: the shadow pass drew volumes of the chosen backend for the scene's casters.
            var stats = feature.DebugStats;
            // Only the Cpu rows read the CPU count. The Auto row reads the GPU count like the Gpu
            // rows, so it passes only if Auto sends at least eight casters to the GPU.
            var drawn = backend == ShadowVolumeBackendMode.Cpu ? stats.CpuCasterCount : stats.GpuCasterCount;
            Assert.True(drawn >= 8, $"only {drawn} casters were drawn by the {backend} backend");

            var allocating = new List<string>();
            for (var i = 0; i < allocated.Length; i++)
            {
                if (allocated[i] != 0)
                {
                    allocating.Add($"frame {WarmUpFrames + i}: {allocated[i]} B");
                }
            }

            // All offending frames are counted but at most ten are listed, which keeps the failure
            // message readable.
            Assert.True(allocating.Count == 0, $"{allocating.Count} of {MeasuredFrames} frames allocated: " + string.Join(", ", allocating.Take(10)));
        }
        finally
        {
            QuorPipeline.Shutdown();
            // Cameras are the keys, so the entries are dropped together with the scene that owns
            // them.
            QuorPipeline.CameraRendererIndex.Clear();
            SceneManager.UnloadAll();
            PipelineAsset.Current = previousAsset;
        }
    });

    // The app's frame loop without the window: time, behaviours, render, readbacks, deferred destroys.
    private static void RunFrame(GraphicsDevice device, RenderTexture target)
    {
        Profiler.BeginFrame();
        Time.Advance(1.0 / 60.0);
        BehaviourRunner.Update();
        BehaviourRunner.LateUpdate();
        device.BeginFrame((float)Time.UnscaledTimeAsDouble);
        QuorPipeline.RenderFrame(target);
        device.EndFrame();
        Profiler.EndFrame();
        HalvexObject.FlushPendingDestroys();
    }

    // The camera draws with the renderer of that mode; its shadow feature publishes the statistics.
    private static StencilShadowRendererFeature SelectRenderer(Camera camera, RenderingMode mode)
    {
        var renderers = PipelineAsset.Current!.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is OmnicRendererData omnic && omnic.RenderingMode == mode)
            {
                QuorPipeline.CameraRendererIndex[camera] = i;
                // Single throws when the renderer has no such feature or several, so a changed
                // asset fails here and not in the statistics.
                return omnic.Features.OfType<StencilShadowRendererFeature>().Single();
            }
        }

        throw new InvalidOperationException($"The pipeline asset has no {mode} renderer.");
    }

    /// <summary>
    /// Searches active transforms only and returns the first match. First throws when the name is
    /// missing, so callers never get null.
    /// </summary>
    private static GameObject FindObject(string name)
    {
        var found = new List<Transform>();
        SceneManager.FindObjectsByType(found, includeInactive: false);
        return found.First(t => t.GameObject.Name == name).GameObject;
    }
}
