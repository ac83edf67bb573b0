/*
 * Renders named scenes from OverlayShadowAgreementTests through a ShadowStage under a requested
 * volume backend and checks two results: the caster counters the pass leaves in LastStats, and how
 * far the drawn shadows agree with the ray-cast reference. Verify draws its own frame, so a mode
 * must be set before it and the counters read after it. The weak-device test also swaps static
 * hooks for the device capabilities and the shader lookup, and puts them back in a finally block
 * so that other tests don't inherit them.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Gpu;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// The volume backend modes in real frames: Auto and Gpu generate on the GPU and draw indirectly, Cpu runs
/// everything on the CPU, and a device (or a build) that cannot generate hands every caster to the CPU with
/// its reason counted and warned about once, while the shadows stay right.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GpuBackendModeTests(GlFixture gl)
{
    /// <summary>
    /// A fraction of the compared pixels: with 100,000 compared, at most 100 may disagree.
    /// </summary>
    private const double MinimumAgreement = 0.999;

    /// <summary>
    /// Pairs each scene with both explicit backends, so ten scenes give twenty rows, and a scene
    /// added to the shared table joins by itself. Auto is left to the mode-switching test below.
    /// </summary>
    public static TheoryData<string, ShadowVolumeBackendMode> Scenes()
    {
        var data = new TheoryData<string, ShadowVolumeBackendMode>();
        foreach (var scene in OverlayShadowAgreementTests.SceneNames)
        {
            data.Add(scene, ShadowVolumeBackendMode.Gpu);
            data.Add(scene, ShadowVolumeBackendMode.Cpu);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_backends_volumes_match_the_ray_cast_reference(string scene, ShadowVolumeBackendMode backend) => gl.Run(device =>
    {
        using var stage = new ShadowStage();
        stage.Settings.SetBackendMode(backend);
        OverlayShadowAgreementTests.Build(scene, stage);

        var agreement = stage.Verify(out _);

        var stats = stage.Pass.LastStats;
        // Expected on the Cpu rows too: availability describes the device, not the mode that was
        // asked for.
        Assert.True(stats.GpuBackendAvailable);
        Assert.Equal(0, stats.GpuFallbackCasterCount);
        // Orders the two counters by the requested backend, so one pair of assertions serves both:
        // on a Cpu row mine is the CPU count and other, the GPU count, must be zero.
        var (mine, other) = backend == ShadowVolumeBackendMode.Gpu ? (stats.GpuCasterCount, stats.CpuCasterCount) : (stats.CpuCasterCount, stats.GpuCasterCount);
        Assert.Equal(0, other);
        Assert.True(mine > 0, $"{scene}: no {backend} volumes");
        Assert.Equal(backend == ShadowVolumeBackendMode.Gpu, stats.GpuAllocatedVertexCapacity > 0);
        // A frame with hardly any shadow would agree almost by default, so over 1 % of the
        // compared pixels must be shadowed in the reference: more than 500 of 50,000.
        Assert.True(agreement.ReferenceShadowed > agreement.Compared / 100, $"{scene}: too little shadow to judge ({agreement})");
        Assert.True(agreement.Agreement >= MinimumAgreement, $"{scene}, {backend}: {agreement}");
    });

    /// <summary>
    /// Each row takes away exactly one requirement (compute, indirect, shader) and keeps the other
    /// two, so the expected reason can't be confused with another.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, GpuFallbackReason> WeakDevices() => new()
    {
        { "no compute shaders", false, true, true, GpuFallbackReason.ComputeUnsupported },
        { "no indirect arguments", true, false, true, GpuFallbackReason.IndirectUnsupported },
        { "a build without the generation shader", true, true, false, GpuFallbackReason.ComputeShaderUnavailable },
    };

    [Theory]
    [MemberData(nameof(WeakDevices))]
    public void Without_gpu_generation_the_cpu_backend_carries_on_and_the_reason_is_said_once(
        string because, bool compute, bool indirect, bool shader, GpuFallbackReason reason) => gl.Run(device =>
    {
        // Set before the stage exists, so that its first frame already sees the weak device.
        GpuCapabilitySnapshot.Override = new GpuCapabilitySnapshot(compute, indirect, true);
        var find = StencilShadowRendererFeature.FindComputeByName;
        if (!shader)
        {
            // Finding no shader under any name imitates a build without it, while both capability
            // flags still report support.
            StencilShadowRendererFeature.FindComputeByName = _ => null;
        }

        try
        {
            using var stage = new ShadowStage();
            stage.Settings.SetBackendMode(ShadowVolumeBackendMode.Gpu);
            OverlayShadowAgreementTests.Build("overlapping casters", stage);
            var casters = 0;
            // Three frames are captured because one couldn't show a repeat: with five casters,
            // five warnings pass, while fifteen would mean one per caster per frame.
            var warnings = ShadowStage.CaptureWarnings(() =>
            {
                for (var frame = 0; frame < 3; frame++)
                {
                    stage.Render();
                    Halvex.Core.HalvexObject.FlushPendingDestroys();
                    casters = stage.Pass.LastStats.DiscoveredCasterCount;
                }
            });

            var stats = stage.Pass.LastStats;
            Assert.False(stats.GpuBackendAvailable, because);
            Assert.Equal(0, stats.GpuCasterCount);
            Assert.Equal(casters, stats.CpuCasterCount);
            // The count for this reason and the total on the next line must both equal the caster
            // count, so no fallback is left over for a different reason.
            Assert.Equal(casters, stats.GpuFallbacks.GetCount(reason));
            Assert.Equal(casters, stats.GpuFallbackCasterCount);
            var said = warnings.Where(w => w.Message.EndsWith($"GPU generation reported {reason}.", StringComparison.Ordinal)).ToList();
            Assert.Equal(casters, said.Count);
            // The total alone would also accept two warnings for one caster and none for another;
            // distinct contexts rule that out.
            Assert.Equal(casters, said.Select(w => w.Context).Distinct().Count());

            // Draws a further frame with the hooks still replaced, so it has to stay ahead of the
            // finally block.
            var agreement = stage.Verify(out _);
            Assert.True(agreement.Agreement >= MinimumAgreement, $"{because}: {agreement}");
        }
        finally
        {
            GpuCapabilitySnapshot.Override = null;
            StencilShadowRendererFeature.FindComputeByName = find;
        }
    });

    [Fact]
    public void Switching_modes_moves_the_casters_between_the_backends() => gl.Run(device =>
    {
        using var stage = new ShadowStage();
        OverlayShadowAgreementTests.Build("box over a plane", stage);
        // One stage is kept throughout, so Cpu is entered once from Auto and once from Gpu, and
        // Gpu is entered from Cpu. State left over from the previous mode would show in the counts
        // below.
        foreach (var mode in new[] { ShadowVolumeBackendMode.Auto, ShadowVolumeBackendMode.Cpu, ShadowVolumeBackendMode.Gpu, ShadowVolumeBackendMode.Cpu })
        {
            stage.Settings.SetBackendMode(mode);
            var agreement = stage.Verify(out _);
            var stats = stage.Pass.LastStats;
            // Reports the setting as requested: Auto stays Auto here even though its casters go to
            // the GPU.
            Assert.Equal(mode, stats.RequestedBackend);
            if (mode == ShadowVolumeBackendMode.Cpu)
            {
                Assert.Equal(0, stats.GpuCasterCount);
                Assert.Equal(stats.DiscoveredCasterCount, stats.CpuCasterCount);
                // The other backend's per-caster state must be gone after the first frame in the
                // new mode, not merely unused.
                Assert.Equal(0, stage.Pass.DebugGpuStateCount);
            }
            else
            {
                Assert.Equal(0, stats.CpuCasterCount);
                Assert.Equal(stats.DiscoveredCasterCount, stats.GpuCasterCount);
                Assert.Equal(0, stage.Pass.DebugCpuStateCount);
            }

            Assert.True(agreement.Agreement >= MinimumAgreement, $"{mode}: {agreement}");
        }
    });
}
