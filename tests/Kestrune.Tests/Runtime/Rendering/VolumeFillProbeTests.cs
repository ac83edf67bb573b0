using System.Numerics;
using Halvex.Meshes;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>The volume fill measurement: exact counts where they can be worked out, and no trace in the frame.</summary>
[Collection(GlCollection.Name)]
public sealed class VolumeFillProbeTests(GlFixture gl)
{
    [Theory]
    [InlineData(Kestrune.Runtime.ShadowVolumeBackendMode.Cpu)]
    [InlineData(Kestrune.Runtime.ShadowVolumeBackendMode.Gpu)]
    public void ABoxUnderASunOverheadFillsItsFootprintTwice(Kestrune.Runtime.ShadowVolumeBackendMode backend) => gl.Run(_ =>
    {
        // Orthographic camera and sun both straight down: the volume's sides are edge-on, and its near and
        // far caps each cover the box's footprint, 2 x 2 m at 27 pixels per metre = 54 x 54 pixels. (No
        // ground: as a caster its volume would cover the screen twice over.)
        using var stage = new ShadowStage(480, 270);
        stage.Settings.SetBackendMode(backend);
        stage.Add("Box", MeshGenerators.Cube(2f), new Vector3(0f, 1.5f, 0f));
        stage.AddSun(new Vector3(90f, 0f, 0f));
        stage.AddCamera(new Vector3(0f, 10f, 0f), Vector3.Zero, orthographicSize: 5f).Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);

        using var probe = Measure(stage);

        Assert.Equal(1, probe.MeasuredFrames);
        Assert.Equal(1, backend == Kestrune.Runtime.ShadowVolumeBackendMode.Cpu ? stage.Pass.LastStats.CpuCasterCount : stage.Pass.LastStats.GpuCasterCount);
        Assert.Equal(480L * 270, probe.TargetSamples);
        Assert.Equal(2L * 54 * 54, probe.UnscissoredFragments);
        Assert.Equal(probe.UnscissoredFragments, probe.ScissoredFragments);
        Assert.Equal(0, probe.ScissorSaving);
    });

    [Fact]
    public void ScissorsCutTheFillBeyondTheShadowDistance() => gl.Run(_ =>
    {
        // A low sun behind the camera throws long volumes away from it; past 12 m nothing is shadowed.
        using var stage = new ShadowStage(480, 270);
        stage.Asset.ShadowDistance = 12f;
        stage.Add("Ground", MeshGenerators.Plane(60f, 60f, 4), Vector3.Zero);
        stage.Add("Left box", MeshGenerators.Cube(1f), new Vector3(-1.5f, 0.5f, 2f));
        stage.Add("Right box", MeshGenerators.Cube(1f), new Vector3(1.5f, 0.5f, 4f));
        stage.AddSun(new Vector3(20f, 0f, 0f));
        stage.AddCamera(new Vector3(0f, 2.5f, -6f), new Vector3(0f, 0.5f, 4f));

        using var probe = Measure(stage);

        Assert.Equal(1, probe.MeasuredFrames);
        Assert.InRange(probe.ScissoredFragments, 1, probe.UnscissoredFragments - 1);
        Assert.InRange(probe.ScissorSaving, 0.05, 1.0);
        Assert.Equal(probe.ScissoredShare / probe.UnscissoredShare, 1 - probe.ScissorSaving, 9);
    });

    [Fact]
    public void TheFrameIsTheSameWithTheProbeAttached() => gl.Run(_ =>
    {
        using var stage = new ShadowStage(320, 180);
        stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
        stage.Add("Box", MeshGenerators.Cube(1.5f), new Vector3(0f, 1.2f, 0f), new Vector3(10f, 30f, 0f));
        stage.Add("Sphere", MeshGenerators.Sphere(0.7f, 24, 12), new Vector3(1.8f, 0.9f, 1f));
        stage.AddSun(new Vector3(40f, -30f, 0f));
        stage.AddCamera(new Vector3(1f, 5f, -7f), new Vector3(0f, 0.5f, 0.5f));

        stage.Render();
        var without = stage.ReadColor();
        using var probe = Measure(stage);
        var with = stage.ReadColor();

        Assert.True(probe.ScissoredFragments > 0);
        Assert.Equal(without, with);

        // Detached again, the next frame measures nothing.
        stage.Render();
        probe.Finish();
        Assert.Equal(1, probe.MeasuredFrames);
    });

    private static VolumeFillProbe Measure(ShadowStage stage)
    {
        var probe = new VolumeFillProbe();
        StencilShadowRenderPass.FillProbe = probe;
        try
        {
            stage.Render();
        }
        finally
        {
            StencilShadowRenderPass.FillProbe = null;
        }

        probe.Finish();
        return probe;
    }
}
