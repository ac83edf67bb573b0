/*
 * Renders a ground plane and one box while a test varies the camera, depth format, stencil mask,
 * renderer or light, and checks whether shadows were drawn. The Stage helper builds the scene, and
 * its defaults describe a case that does draw, so a test changes only what it examines. The
 * evidence comes from DrewShadows, the caster counters in LastStats and the messages gathered by
 * CaptureWarnings. Tests that count a warning render two frames, since a single frame couldn't
 * reveal a repeated one.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;
using Quor.Pipeline;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// Which cameras get Overlay shadows: real frames, checking whether the raster pass ran, what was published
/// and which warnings were given (each once).
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RecordFrameGateTests(GlFixture gl)
{
    /// <summary>
    /// Only the last two rows vary the scene view flag; the others leave it on, which shows that it
    /// doesn't admit preview or reflection cameras.
    /// </summary>
    [Theory]
    [InlineData(CameraType.Game, CameraRenderType.Base, true, true)]
    [InlineData(CameraType.Game, CameraRenderType.Overlay, true, false)]
    [InlineData(CameraType.Preview, CameraRenderType.Base, true, false)]
    [InlineData(CameraType.Reflection, CameraRenderType.Base, true, false)]
    [InlineData(CameraType.SceneView, CameraRenderType.Base, true, true)]
    [InlineData(CameraType.SceneView, CameraRenderType.Base, false, false)]
    public void OnlyGameCamerasAndTheSceneViewGetShadows(CameraType type, CameraRenderType renderType, bool includeSceneView, bool expected) => gl.Run(device =>
    {
        using var stage = Stage(type: type);
        // The setting is found by its name and written as text, so renaming the field breaks this
        // at run time and not at compile time.
        StencilShadowSettings.GetField("includeSceneView").SetFromText(stage.Settings, includeSceneView ? "true" : "false");
        stage.Camera!.RenderType = renderType;
        stage.Render();

        Assert.Equal(expected, stage.DrewShadows);
        var stats = stage.Pass.LastStats;
        // Casters are discovered even for a refused camera. The ground and the box are then either
        // both drawn or both skipped.
        Assert.Equal(2, stats.DiscoveredCasterCount);
        // The two backends are summed because the test doesn't choose one.
        Assert.Equal(expected ? 2 : 0, stats.CpuCasterCount + stats.GpuCasterCount);
        Assert.Equal(expected ? 0 : 2, stats.SkippedCasterCount);
    });

    [Fact]
    public void XrCamerasGetNoShadows() => gl.Run(device =>
    {
        using var stage = Stage();
        stage.Render();
        // The control case: the same camera is accepted with XR off, so the refusal on the next
        // line can only come from the flag. A null camera is refused too, without an exception.
        Assert.True(stage.Pass.ShouldRenderCamera(stage.Camera, CameraRenderType.Base, xrEnabled: false));
        Assert.False(stage.Pass.ShouldRenderCamera(stage.Camera, CameraRenderType.Base, xrEnabled: true));
        Assert.False(stage.Pass.ShouldRenderCamera(null, CameraRenderType.Base, xrEnabled: false));
    });

    /// <summary>
    /// The S8 formats carry eight stencil bits; D32F and D16 carry none, which leaves nowhere to
    /// count volumes.
    /// </summary>
    [Theory]
    [InlineData(DepthStencilFormat.D24S8, true)]
    [InlineData(DepthStencilFormat.D32FS8, true)]
    [InlineData(DepthStencilFormat.D32F, false)]
    [InlineData(DepthStencilFormat.D16, false)]
    public void ADepthTargetWithoutStencilIsSkippedWithOneWarning(DepthStencilFormat format, bool expected) => gl.Run(device =>
    {
        using var stage = Stage(format: format);
        var warnings = ShadowStage.CaptureWarnings(() =>
        {
            stage.Render();
            // Checked after the first frame; the second is there only to show that the warning
            // isn't given again.
            Assert.Equal(expected, stage.DrewShadows);
            stage.Render();
        });

        Assert.Equal(expected ? 0 : 1, warnings.Count(w => w.Message == StencilShadowRenderPass.MissingStencilMessage && ReferenceEquals(w.Context, stage.Camera)));
    });

    /// <summary>
    /// In binary, 0 has no bits, 1 and 8 have a single one, and 511 has nine, more than an
    /// eight-bit stencil holds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(511)]
    public void AnInvalidStencilMaskDisablesTheShadowsWithOneWarning(int mask) => gl.Run(device =>
    {
        using var stage = Stage();

        // The setters refuse such masks; an old asset can still hold one.
        typeof(StencilShadowSettings).GetField("stencilMask", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(stage.Settings, mask);
        var warnings = ShadowStage.CaptureWarnings(() =>
        {
            stage.Render();
            stage.Render();
        });

        Assert.False(stage.DrewShadows);
        Assert.Equal(0, stage.Pass.LastStats.CpuCasterCount);
        // The context is the feature, not the camera as for a missing stencil, because the mask is
        // a setting and not a property of the camera's target.
        Assert.Equal(1, warnings.Count(w => w.Message == StencilShadowRenderPass.InvalidStencilMaskMessage && ReferenceEquals(w.Context, stage.Feature)));
    });

    /// <summary>
    /// Masks 31 and 63 reach into the bits worth 16 and 32. The same 31 is accepted in Forward, so
    /// the limit depends on the renderer and not on the mask alone.
    /// </summary>
    [Theory]
    [InlineData(RenderingMode.Deferred, 31, false)]
    [InlineData(RenderingMode.DeferredPlus, 63, false)]
    [InlineData(RenderingMode.Deferred, 15, true)]
    [InlineData(RenderingMode.DeferredPlus, 7, true)]
    [InlineData(RenderingMode.Forward, 31, true)]
    [InlineData(RenderingMode.ForwardPlus, 255, true)]
    public void DeferredRenderersKeepTheStencilBitsAboveFifteen(RenderingMode mode, int mask, bool expected) => gl.Run(device =>
    {
        using var stage = Stage(mode: mode);
        // The setter takes 31 and 63 as valid masks; the conflict with a deferred renderer only
        // comes out when a frame is drawn.
        stage.Settings.SetStencilMask(mask);
        var warnings = ShadowStage.CaptureWarnings(() =>
        {
            stage.Render();
            Assert.Equal(expected, stage.DrewShadows);
            stage.Render();
        });

        Assert.Equal(expected ? 0 : 1, warnings.Count(w => w.Message == StencilShadowRenderPass.DeferredStencilMaskMessage));
        if (expected)
        {
            // The shadow is still right on every path and layout that runs.
            var agreement = stage.Verify(out _);
            Assert.True(agreement.Agreement >= 0.999, agreement.ToString());
            // A fixed floor is enough because the image is always 320 by 180: 500 of 57,600 pixels
            // is just under 1 %.
            Assert.True(agreement.ReferenceShadowed > 500, agreement.ToString());
        }
    });

    /// <summary>
    /// The warning needs both play mode and main light shadows switched on; taking away either one
    /// silences it, yet nothing is drawn in any row.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void WithoutAMainDirectionalLightNothingIsDrawn(bool playing, bool mainLightShadows, int expectedWarnings) => gl.Run(device =>
    {
        using var stage = Stage(sun: false);
        stage.Asset.SupportsMainLightShadows = mainLightShadows;
        Application.IsPlaying = playing;
        // A point light leaves the scene lit but can't stand in for the main directional light.
        var point = new Halvex.Scenes.GameObject("Lamp");
        point.Transform.Position = new Vector3(0f, 3f, 0f);
        point.AddComponent(new Light { Type = LightType.Point, Range = 10f });
        var warnings = ShadowStage.CaptureWarnings(() =>
        {
            stage.Render();
            stage.Render();
        });

        Assert.False(stage.DrewShadows);
        Assert.Equal(2, stage.Pass.LastStats.SkippedCasterCount);
        Assert.Equal(expectedWarnings, warnings.Count(w => w.Message == StencilShadowRenderPass.MissingDirectionalLightMessage));
    });

    [Fact]
    public void MainLightShadowsSwitchedOffSkipEvenWithASun() => gl.Run(device =>
    {
        using var stage = Stage();
        stage.Asset.SupportsMainLightShadows = false;
        // The sun is present here, so a complaint about a missing light would mislead; the skip
        // has to be silent.
        var warnings = ShadowStage.CaptureWarnings(stage.Render);
        Assert.False(stage.DrewShadows);
        Assert.DoesNotContain(warnings, w => w.Message == StencilShadowRenderPass.MissingDirectionalLightMessage);
    });

    [Fact]
    public void WarningsStaySilentWithDiagnosticsOff() => gl.Run(device =>
    {
        // D32F is the format that does warn in the stencil test above, so the silence here comes
        // from the diagnostics setting. Shadows are still skipped.
        using var stage = Stage(format: DepthStencilFormat.D32F);
        StencilShadowSettings.GetField("diagnostics").SetFromText(stage.Settings, "false");
        var warnings = ShadowStage.CaptureWarnings(stage.Render);
        Assert.DoesNotContain(warnings, w => w.Message == StencilShadowRenderPass.MissingStencilMessage);
        Assert.False(stage.DrewShadows);
    });

    /// <summary>
    /// The caller owns the returned stage and disposes it.
    /// </summary>
    private static ShadowStage Stage(
        CameraType type = CameraType.Game, DepthStencilFormat format = DepthStencilFormat.D24S8, RenderingMode mode = RenderingMode.Forward, bool sun = true)
    {
        var stage = new ShadowStage(320, 180, mode, format);
        // These two objects are the casters that tests expect as a count of 2, so adding another
        // here changes those numbers.
        stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
        // Spans heights 0.5 to 2.5 before rotation, clear of the ground, so that its shadow falls
        // on the plane.
        stage.Add("Box", MeshGenerators.Cube(2f), new Vector3(0f, 1.5f, 0f), new Vector3(0f, 30f, 0f));
        if (sun)
        {
            stage.AddSun(new Vector3(28f, 150f, 0f));
        }

        stage.AddCamera(new Vector3(1f, 5f, -7f), new Vector3(0f, 0.5f, 0.5f), type: type);
        return stage;
    }
}
