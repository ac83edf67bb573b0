using Halvex.Core;
using Halvex.Graphics;
using Halvex.Physics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Showcase.App;
using Kestrune.Showcase.Showcase;
using Kestrune.Showcase.Tests.Showcase;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// The tour moves between its sets: once every set was seen, coming back to one (its casters out of view
/// long enough to have released their volumes) and moving on again allocates nothing. Whole frames of the
/// tour world offscreen on each volume backend, as the app's loop runs them; the physics library's own
/// share is left out.
/// </summary>
[Collection(ShowcaseCollection.Name)]
public sealed class TourSetChangeAllocationTests(GlFixture gl)
{
    // Longer than the longest retention, so the set left behind has released its volumes when it is seen again.
    private const int FramesPerVisit = ShadowVolumeRetentionFrames + 60;
    private const int ShadowVolumeRetentionFrames = Kestrune.Runtime.Discovery.ShadowVolumeRetention.LightRetentionFrames;

    // GPU volumes of point and spot lights (lighting mode) are released and made anew when their set comes
    // back: that case still allocates and is not listed.
    [Theory]
    [InlineData(ShadowVolumeBackendMode.Cpu, ShadowLightingMode.QuorLighting)]
    [InlineData(ShadowVolumeBackendMode.Cpu, ShadowLightingMode.Overlay)]
    [InlineData(ShadowVolumeBackendMode.Auto, ShadowLightingMode.Overlay)]
    public void Coming_back_to_a_set_and_leaving_it_again_allocates_nothing(ShadowVolumeBackendMode backend, ShadowLightingMode lighting) => gl.Run(device =>
    {
        var previousAsset = PipelineAsset.Current;
        using var target = new RenderTexture(640, 360, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "tour allocation target");
        try
        {
            Time.Reset();
            ShowcaseApp.Boot();
            Application.IsPlaying = true;
            ShowcaseApp.LoadScene(ShowcaseApp.TourScene);
            var tour = SceneManager.FindFirstObjectByType<ShowcaseTour>() ?? throw new InvalidOperationException("The tour scene has no tour.");
            var feature = StencilShadowRendererFeature.FindActive()!;
            feature.SetBackendMode(backend);
            feature.SetLightingMode(lighting);

            // First round: both sets once, so everything either of them needs exists.
            Visit(tour, 1, device, target, null);
            Visit(tour, 2, device, target, null);

            // Second round: back to the first set, then on to the second again.
            var allocating = new List<string>();
            Visit(tour, 1, device, target, allocating);
            Assert.True(CasterCount(feature, backend) > 0, "the first set cast no shadows on its second visit");
            Visit(tour, 2, device, target, allocating);
            Assert.True(CasterCount(feature, backend) > 0, "the second set cast no shadows on its second visit");
            Assert.True(allocating.Count == 0, $"{allocating.Count} frames of the second round allocated: " + string.Join(", ", allocating.Take(10)));
        }
        finally
        {
            QuorPipeline.Shutdown();
            QuorPipeline.CameraRendererIndex.Clear();
            SceneManager.UnloadAll();
            HalvexObject.FlushPendingDestroys();
            Application.IsPlaying = false;
            PipelineAsset.Current = previousAsset;
            Time.Reset();
        }
    });

    // Casters drawn by the chosen backend (Auto draws on the GPU here).
    private static int CasterCount(StencilShadowRendererFeature feature, ShadowVolumeBackendMode backend) =>
        backend == ShadowVolumeBackendMode.Cpu ? feature.DebugStats.CpuCasterCount : feature.DebugStats.GpuCasterCount;

    private static void Visit(ShowcaseTour tour, int chapter, GraphicsDevice device, RenderTexture target, List<string>? allocating)
    {
        Assert.True(tour.StartChapter(chapter) > 0f);
        for (var frame = 0; frame < FramesPerVisit; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var physics = RunFrame(device, target);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before - physics;
            if (allocating is not null && bytes != 0)
            {
                allocating.Add($"chapter {chapter} frame {frame}: {bytes} B");
            }
        }
    }

    // The app's frame without the window and the GUI: time, physics, behaviours, render, deferred destroys.
    // Returns what the physics step allocated.
    private static long RunFrame(GraphicsDevice device, RenderTexture target)
    {
        Time.Advance(1.0 / 60.0);
        var beforePhysics = GC.GetAllocatedBytesForCurrentThread();
        PhysicsWorld.Default.Simulate(Time.DeltaTime);
        var physics = GC.GetAllocatedBytesForCurrentThread() - beforePhysics;
        BehaviourRunner.Update();
        BehaviourRunner.LateUpdate();
        device.BeginFrame((float)Time.UnscaledTimeAsDouble);
        QuorPipeline.RenderFrame(target);
        device.EndFrame();
        HalvexObject.FlushPendingDestroys();
        return physics;
    }
}
