/*
 * Pins down the contract between the CPU-side caster records and the compute kernels that read
 * them. The layout theory compares field offsets with fixed byte positions and needs no GL
 * context, while the two batch tests run inside gl.Run. Those tests allocate mesh regions from a
 * GpuShadowVolumeArena, commit it so that the regions are placed, and only then add the regions to
 * a GpuShadowVolumeDispatchBatch. The batch keeps running group totals, so each record's group
 * starts depend on the casters added before it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Halvex.Mathematics;
using Halvex.Meshes;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>The dispatch records the kernels read and the thread groups each kernel is given.</summary>
[Collection(GlCollection.Name)]
public sealed class GpuShadowVolumeDispatchBatchTests(GlFixture gl)
{
    /// <summary>
    /// Three 16-byte rows fill bytes 0 to 47, sixteen 4-byte scalars follow from 48, and 48 + 16 *
    /// 4 = 112 is where the light begins. Using nameof makes a renamed field follow along at
    /// compile time, while a moved one fails its row.
    /// </summary>
    public static TheoryData<string, int> RecordOffsets() => new()
    {
        { nameof(GpuCasterDispatch.LocalToWorldRow0), 0 }, { nameof(GpuCasterDispatch.LocalToWorldRow1), 16 },
        { nameof(GpuCasterDispatch.LocalToWorldRow2), 32 }, { nameof(GpuCasterDispatch.Slot), 48 },
        { nameof(GpuCasterDispatch.VertexCount), 52 }, { nameof(GpuCasterDispatch.StaticPositionOffset), 56 },
        { nameof(GpuCasterDispatch.WorldPositionOffset), 60 }, { nameof(GpuCasterDispatch.TriangleOffset), 64 },
        { nameof(GpuCasterDispatch.FaceCount), 68 }, { nameof(GpuCasterDispatch.FaceFacingOffset), 72 },
        { nameof(GpuCasterDispatch.EdgeOffset), 76 }, { nameof(GpuCasterDispatch.EdgeCount), 80 },
        { nameof(GpuCasterDispatch.OutputOffset), 84 }, { nameof(GpuCasterDispatch.OutputCapacity), 88 },
        { nameof(GpuCasterDispatch.VertexGroupStart), 92 }, { nameof(GpuCasterDispatch.FaceGroupStart), 96 },
        { nameof(GpuCasterDispatch.EdgeGroupStart), 100 }, { nameof(GpuCasterDispatch.WindingSign), 104 },
        { nameof(GpuCasterDispatch.SeamSplitDistance), 108 }, { nameof(GpuCasterDispatch.Light), 112 },
    };

    // The compute shader reads these bytes as its std430 struct: a shifted field corrupts every caster.
    [Theory]
    [MemberData(nameof(RecordOffsets))]
    public void The_record_layout_is_the_one_the_kernels_read(string field, int offset)
    {
        // The total size is the stride between array elements. 128 is a multiple of 16, the
        // alignment std430 gives a struct holding vec4 members, so the second and later records
        // line up as well.
        Assert.Equal(128, Marshal.SizeOf<GpuCasterDispatch>());
        Assert.Equal(offset, (int)Marshal.OffsetOf<GpuCasterDispatch>(field));
    }

    [Fact]
    public void Casters_get_consecutive_group_ranges_and_reused_positions_get_no_transform_work() => gl.Run(_ =>
    {
        var knot = MeshGenerators.TorusKnot(2, 3, 1f, 0.3f, 100, 10); // 2000 faces
        var cube = MeshGenerators.Cube();
        var knotTopology = GpuGeneration.TopologyOf(knot);
        var cubeTopology = GpuGeneration.TopologyOf(cube);
        using var arena = new GpuShadowVolumeArena();
        var a = arena.Allocate(knot, knotTopology);
        // The 0.5 is this region's seam split distance in mesh units. The knot above is allocated
        // without one, which is why its record ends up with 0.
        var b = arena.Allocate(cube, cubeTopology, 0.5f, 0);
        arena.Commit();
        var batch = new GpuShadowVolumeDispatchBatch();
        var light = ShadowVolumeLight.Directional(Vector3.UnitY);
        // The scale is uneven on purpose: only y is tripled, so the row and seam asserts below can
        // tell a scaled value from an unscaled one.
        var scaled = MatrixMath.TRS(new Vector3(1f, 2f, 3f), Quaternion.Identity, new Vector3(1f, 3f, 1f));
        batch.Add(a, Matrix4x4.Identity, null, GpuSourceLayout.Static(knotTopology.VertexCount), light, false);
        batch.Add(b, scaled, null, GpuSourceLayout.Static(cubeTopology.VertexCount), light, true);

        var knotVertexGroups = GpuShadowVolumeDispatchBatch.GroupCount(knotTopology.VertexCount);
        var knotFaceGroups = GpuShadowVolumeDispatchBatch.GroupCount(knotTopology.TriangleCount);
        var knotEdgeGroups = GpuShadowVolumeDispatchBatch.GroupCount(knotTopology.EdgeCount);
        Assert.Equal(2, batch.CasterCount);
        // The cube's last Add argument is true, so it adds no vertex groups and the total stays at
        // the knot's. Its faces and edges still need one group each.
        Assert.Equal(knotVertexGroups, batch.StaticVertexGroupCount);
        Assert.Equal(knotFaceGroups + 1, batch.FaceGroupCount);
        Assert.Equal(knotEdgeGroups + 1, batch.EdgeGroupCount);
        var second = batch.Casters[1];
        // A start equals the sum of the groups before it, so the second record begins where the
        // knot's groups end.
        Assert.Equal((uint)knotVertexGroups, second.VertexGroupStart);
        Assert.Equal((uint)knotFaceGroups, second.FaceGroupStart);
        Assert.Equal((uint)knotEdgeGroups, second.EdgeGroupStart);
        Assert.Equal((uint)b.Slot, second.Slot);
        Assert.Equal((uint)b.OutputOffset, second.OutputOffset);
        // The distance is scaled with the caster: 0.5 in the mesh times the scale of 3 gives 1.5.
        Assert.Equal(1.5f, second.SeamSplitDistance, 5);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), second.LocalToWorldRow0);
        // Translation sits in the fourth component, so this row reads y' = 3y + 2.
        Assert.Equal(new Vector4(0f, 3f, 0f, 2f), second.LocalToWorldRow1);
        Assert.Equal(1f, second.WindingSign);
        Assert.Equal(0f, batch.Casters[0].SeamSplitDistance);
    });

    [Fact]
    public void The_record_array_doubles_and_bad_adds_are_refused() => gl.Run(_ =>
    {
        var cube = MeshGenerators.Cube();
        var topology = GpuGeneration.TopologyOf(cube);
        using var arena = new GpuShadowVolumeArena();
        var region = arena.Allocate(cube, topology);
        // This region comes from a second arena that is not committed before use, which gives the
        // refusal test below a region without a placement.
        var unplaced = new GpuShadowVolumeArena().Allocate(cube, topology);
        arena.Commit();
        var layout = GpuSourceLayout.Static(topology.VertexCount);
        var batch = new GpuShadowVolumeDispatchBatch();
        // 33 records are one more than 32, so an array that grows by doubling has to reach 64.
        for (var i = 0; i < 33; i++)
        {
            batch.Add(region, Matrix4x4.Identity, null, layout);
        }

        Assert.Equal(64, batch.Casters.Length);
        // Reset drops the count but keeps the array, so Casters.Length is capacity. Readers must
        // stop at CasterCount.
        batch.Reset();
        Assert.Equal(0, batch.CasterCount);
        Assert.Equal(64, batch.Casters.Length);

        var none = ShadowVolumeLight.Directional(Vector3.UnitY);
        Assert.Equal("light", Assert.Throws<ArgumentException>(() =>
            batch.Add(region, Matrix4x4.Identity, null, layout, default(ShadowVolumeLight), false)).ParamName);
        // A default id and a position at the origin are accepted, so the refusal above concerns
        // the wholly default light and not these values.
        batch.Add(region, Matrix4x4.Identity, null, layout, ShadowVolumeLight.Positional(default, Vector3.Zero, 1f), false);
        Assert.Equal("region", Assert.Throws<ArgumentException>(() => batch.Add(unplaced, Matrix4x4.Identity, null, layout, none, false)).ParamName);
        Assert.Equal("outputCapacity", Assert.Throws<ArgumentOutOfRangeException>(() => batch.Add(region, Matrix4x4.Identity, null, layout, region.OutputCapacity + 1)).ParamName);
        Assert.Equal("sourceLayout", Assert.Throws<ArgumentException>(() => batch.Add(region, Matrix4x4.Identity, null, GpuSourceLayout.Static(3))).ParamName);
        // A null raw source is fine for the plain layout used so far, but a layout that reads from
        // a raw buffer cannot do without one.
        var raw = layout with { UsesRawBuffer = true };
        Assert.Equal("rawSource", Assert.Throws<ArgumentException>(() => batch.Add(region, Matrix4x4.Identity, null, raw)).ParamName);
    });
}
