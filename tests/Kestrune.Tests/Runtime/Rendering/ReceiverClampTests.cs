using System.Numerics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;
using Quor.Pipeline;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// Directional volumes clamped to the visible receivers they can reach: the sweep arithmetic, and real
/// frames whose union bit still matches the ray-cast reference where the shadow lands on the farthest
/// receiver, or where a caster's volume reaches nothing visible and is not drawn at all.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class ReceiverClampTests(GlFixture gl)
{
    private static readonly Bounds UnitBox = new(Vector3.Zero, new Vector3(0.5f));

    public static TheoryData<string, Vector3, Bounds, float, bool, float, float> Sweeps => new()
    {
        // case, direction, receiver, max distance, meets, enter, exit
        { "straight down onto a slab 10 m below", -Vector3.UnitY, new Bounds(new Vector3(0f, -10f, 0f), new Vector3(5f, 0.1f, 5f)), 100f, true, 9.4f, 10.6f },
        { "moving away from it", Vector3.UnitY, new Bounds(new Vector3(0f, -10f, 0f), new Vector3(5f, 0.1f, 5f)), 100f, false, 0f, 0f },
        { "passing beside it", -Vector3.UnitY, new Bounds(new Vector3(3f, -10f, 0f), new Vector3(1f, 0.1f, 1f)), 100f, false, 0f, 0f },
        { "stopping short of it", -Vector3.UnitY, new Bounds(new Vector3(0f, -10f, 0f), new Vector3(5f, 0.1f, 5f)), 5f, false, 0f, 0f },
        { "cut by the full extrusion inside it", -Vector3.UnitY, new Bounds(new Vector3(0f, -10f, 0f), new Vector3(5f, 2f, 5f)), 9f, true, 7.5f, 9f },
        { "overlapping it from the start", -Vector3.UnitY, new Bounds(new Vector3(0f, 0.2f, 0f), new Vector3(0.5f)), 100f, true, 0f, 0.8f },
        { "slanting down and across", Vector3.Normalize(new Vector3(1f, -1f, 0f)), new Bounds(new Vector3(10f, -10f, 0f), new Vector3(1f, 1f, 1f)), 100f, true, 12.0208f, 16.2635f },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_box_swept_along_the_light_meets_a_receiver_over_the_travel_its_slabs_overlap(
        string @case, Vector3 direction, Bounds receiver, float maxDistance, bool meets, float enter, float exit)
    {
        var met = ShadowReceiverReach.TrySweepOverlap(UnitBox, direction, receiver, maxDistance, out var t0, out var t1);

        Assert.True(meets == met, @case);
        if (meets)
        {
            Assert.Equal(enter, t0, 1e-3);
            Assert.Equal(exit, t1, 1e-3);
        }
    }

    [Theory]
    [InlineData(RenderingMode.Forward, ShadowVolumeBackendMode.Cpu)]
    [InlineData(RenderingMode.Deferred, ShadowVolumeBackendMode.Cpu)]
    [InlineData(RenderingMode.Forward, ShadowVolumeBackendMode.Gpu)]
    public void A_clamped_volume_still_shadows_the_ground_at_the_far_side_of_the_receivers(RenderingMode mode, ShadowVolumeBackendMode backend) => gl.Run(device =>
    {
        // The ground slab is the farthest receiver along the light; a platform sits above it, out of the shadow.
        using var stage = new ShadowStage(mode: mode);
        stage.Settings.SetBackendMode(backend);
        stage.Add("Ground", MeshGenerators.Box(new Vector3(24f, 0.1f, 24f)), new Vector3(0f, -0.05f, 0f));
        stage.Add("Platform", MeshGenerators.Box(new Vector3(2f, 0.2f, 2f)), new Vector3(-3f, 2.5f, -1f));
        var caster = stage.Add("High box", MeshGenerators.Cube(1f), new Vector3(0f, 5f, 0f), new Vector3(15f, 30f, 0f));
        stage.AddSun(new Vector3(60f, 20f, 0f));
        stage.AddCamera(new Vector3(1f, 8f, -9f), new Vector3(1f, 0.5f, 1.5f));

        var agreement = stage.Verify(out _);

        Assert.True(agreement.ReferenceShadowed > agreement.Compared / 200, $"too little shadow to judge ({agreement})");
        Assert.True(agreement.Agreement >= 0.999, agreement.ToString());

        // The caster's volume ran about 7 m (to just under the ground), not the frame's full extrusion.
        var draw = Assert.Single(stage.Pass.VolumeDraws, d => !d.Scissor.IsEmpty && ReferenceEquals(stage.Pass.DrawRecord(d)?.Renderer, caster));
        Assert.InRange(draw.ExtrusionScale, 0.01f, 0.1f);
    });

    [Fact]
    public void A_volume_that_reaches_no_visible_receiver_is_not_drawn_and_the_frame_still_agrees() => gl.Run(device =>
    {
        // The tower stands behind the camera and the light throws its shadow further back, out of view.
        using var stage = new ShadowStage();
        stage.Add("Ground", MeshGenerators.Box(new Vector3(40f, 0.1f, 40f)), new Vector3(0f, -0.05f, 0f));
        stage.Add("Box in view", MeshGenerators.Cube(1f), new Vector3(0f, 1.5f, 4f), new Vector3(0f, 20f, 0f));
        var tower = stage.Add("Tower behind", MeshGenerators.Box(new Vector3(1f, 3f, 1f)), new Vector3(0f, 1.5f, -12f));
        stage.AddSun(new Vector3(50f, 180f, 0f));
        stage.AddCamera(new Vector3(0f, 3f, -6f), new Vector3(0f, 0.5f, 3f));

        var agreement = stage.Verify(out _);

        Assert.True(agreement.ReferenceShadowed > agreement.Compared / 200, $"too little shadow to judge ({agreement})");
        Assert.True(agreement.Agreement >= 0.999, agreement.ToString());
        var towerDraw = Assert.Single(stage.Pass.VolumeDraws, d => ReferenceEquals(stage.Pass.DrawRecord(d)?.Renderer, tower));
        Assert.True(towerDraw.Scissor.IsEmpty, $"the tower's volume was drawn in {towerDraw.Scissor}");
        Assert.Contains(stage.Pass.VolumeDraws, d => !d.Scissor.IsEmpty);
    });
}
