/*
 * Checks the compute kernels against the CPU generator as the reference. Each test allocates
 * regions in an arena, commits it, fills a dispatch batch, runs it through GpuGeneration.Run and
 * compares the output with CpuTriangles for the same inputs. The cases cover many casters in one
 * batch, a large model, reused world positions, a short output capacity and raw vertex buffers.
 * AssertSameTriangles and AssertWorldPositions hold the shared comparisons.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>
/// The generation kernels against the CPU generator: the same triangles (as a set) for the same topology,
/// transform and light, world positions within float rounding, and an indirect draw of exactly them.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GpuKernelTests(GlFixture gl)
{
    private static readonly ShadowVolumeLight Sun = ShadowVolumeLight.Directional(new Vector3(0.35f, 1f, -0.45f));

    private static readonly ShadowVolumeLight Lamp = ShadowVolumeLight.Positional(new HalvexObjectId(7), new Vector3(1.5f, 3f, -2f), 30f);

    /// <summary>
    /// The number of rows sets how many casters the batch test builds, and the numbers are the
    /// arguments of MeshOf. A new row needs its own arm there, or it falls through to the foliage
    /// card.
    /// </summary>
    public static TheoryData<string, int> Casters() => new()
    {
        { "cube", 0 }, { "sphere", 1 }, { "torus knot", 2 }, { "stairs", 3 }, { "plane (boundary edges)", 4 },
        { "capsule", 5 }, { "open cylinder", 6 }, { "foliage card", 7 },
    };

    private static Mesh MeshOf(int i) => i switch
    {
        0 => MeshGenerators.Cube(1.2f),
        1 => MeshGenerators.Sphere(0.8f, 24, 12),
        2 => MeshGenerators.TorusKnot(2, 3, 1f, 0.3f, 96, 10),
        3 => MeshGenerators.Stairs(5, 2f, 0.3f, 0.4f),
        4 => MeshGenerators.Plane(3f, 2f, 3),
        5 => MeshGenerators.Capsule(0.4f, 2f, 20, 6),
        6 => MeshGenerators.Cylinder(0.5f, 1.5f, 18, capped: false),
        _ => MeshGenerators.FoliageCard(1f, 1.5f),
    };

    /// <summary>
    /// The flag chooses the lamp over the sun. The mirrored rows have one negative scale axis,
    /// which turns the triangles' winding around, so a kernel that ignored the sign of the
    /// transform would emit wrongly facing volumes.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Transforms() => new()
    {
        { "identity, sun", Matrix4x4.Identity, false },
        { "rotated, scaled and moved, sun", MatrixMath.TRS(new Vector3(3f, 1f, -2f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f), new Vector3(1.5f, 0.7f, 2f)), false },
        { "mirrored, sun", MatrixMath.TRS(new Vector3(-1f, 2f, 0.5f), Quaternion.CreateFromYawPitchRoll(-0.4f, 0.1f, 0.5f), new Vector3(-1f, 1.2f, 1f)), false },
        { "rotated, lamp", MatrixMath.TRS(new Vector3(0.5f, 0.2f, 1f), Quaternion.CreateFromYawPitchRoll(1.1f, -0.6f, 0.2f), Vector3.One), true },
        { "mirrored, lamp", MatrixMath.TRS(new Vector3(0f, 0.5f, 0f), Quaternion.CreateFromYawPitchRoll(0.2f, 0.9f, 0f), new Vector3(1f, -0.8f, 1.3f)), true },
    };

    /// <summary>
    /// Puts the casters through one dispatch with a common transform and light, then checks each
    /// region's triangles and world positions separately. A failure names both the transform and
    /// the mesh.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void Every_caster_of_one_batch_emits_what_the_cpu_generator_builds(string because, Matrix4x4 transform, bool positional) => gl.Run(device =>
    {
        // All casters in one batch, so each kernel has to find its caster from the flat group index.
        var light = positional ? Lamp : Sun;
        var count = Casters().Count();
        var meshes = new Mesh[count];
        var topologies = new ShadowVolumeTopologyData[count];
        var regions = new GpuCasterRegion[count];
        using var arena = new GpuShadowVolumeArena();
        for (var i = 0; i < count; i++)
        {
            meshes[i] = MeshOf(i);
            topologies[i] = GpuGeneration.TopologyOf(meshes[i]);
            regions[i] = arena.Allocate(meshes[i], topologies[i]);
        }

        // Committed once, after the last allocation and before any dispatch uses the regions.
        arena.Commit();
        var batch = new GpuShadowVolumeDispatchBatch();
        for (var i = 0; i < count; i++)
        {
            // A null source with a static layout selects the vertex data held by the arena. The
            // final false asks for world positions to be computed in this run.
            batch.Add(regions[i], transform, null, GpuSourceLayout.Static(topologies[i].VertexCount), light, false);
        }

        var outputs = GpuGeneration.Run(device, arena, batch, regions);

        var lit = 0;
        for (var i = 0; i < count; i++)
        {
            var name = $"{because}, {meshes[i].Name}";
            var expected = GpuGeneration.CpuTriangles(topologies[i], transform, light);
            lit += expected.Count > 0 ? 1 : 0;
            AssertSameTriangles(expected, outputs[i], name);
            AssertWorldPositions(topologies[i], transform, outputs[i], name);
        }

        // A one-sided card or plane may face away; the rest must have volumes for the comparison to mean anything.
        Assert.True(lit >= count - 2, $"{because}: only {lit} of {count} casters have a volume");
    });

    [Fact]
    public void A_closed_model_of_seventy_thousand_triangles_matches_the_cpu_generator() => gl.Run(device =>
    {
        var mesh = MeshGenerators.TorusKnot(2, 3, 1.5f, 0.4f, 2200, 16);
        var topology = GpuGeneration.TopologyOf(mesh);
        // These two checks protect the premise: were the generated mesh to become smaller or gain
        // open edges, the test would fail here instead of quietly covering less.
        Assert.True(topology.TriangleCount >= 70_000, $"{topology.TriangleCount} triangles");
        Assert.True((topology.Flags & ShadowVolumeTopologyFlags.Boundary) == 0, "the model must be closed");
        var transform = MatrixMath.TRS(new Vector3(2f, 3f, 1f), Quaternion.CreateFromYawPitchRoll(0.3f, 1.1f, 0.4f), new Vector3(1.3f, 0.9f, 1.1f));
        using var arena = new GpuShadowVolumeArena();
        var region = arena.Allocate(mesh, topology);
        arena.Commit();
        // One region serves both lights. Each gets a new batch, and its output is read back before
        // the next run.
        foreach (var light in new[] { Sun, ShadowVolumeLight.Positional(default, new Vector3(4f, 6f, -3f), 40f) })
        {
            var batch = new GpuShadowVolumeDispatchBatch();
            batch.Add(region, transform, null, GpuSourceLayout.Static(topology.VertexCount), light, false);
            var output = GpuGeneration.Run(device, arena, batch, [region])[0];
            AssertSameTriangles(GpuGeneration.CpuTriangles(topology, transform, light), output, $"70k model, {light}");
        }
    });

    [Fact]
    public void Reused_world_positions_give_the_volume_of_the_new_light() => gl.Run(device =>
    {
        var mesh = MeshOf(2);
        var topology = GpuGeneration.TopologyOf(mesh);
        var transform = MatrixMath.TRS(new Vector3(1f, 0f, 0f), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f), Vector3.One);
        using var arena = new GpuShadowVolumeArena();
        var region = arena.Allocate(mesh, topology);
        arena.Commit();
        var first = new GpuShadowVolumeDispatchBatch();
        first.Add(region, transform, null, GpuSourceLayout.Static(topology.VertexCount), Sun, false);
        // The returned output is dropped; the run is needed for the world positions it leaves in
        // the arena, which the second batch reads instead of computing.
        GpuGeneration.Run(device, arena, first, [region]);

        // Only the light changed (the transform is the same): no transform work, the first run's world positions are read.
        var other = ShadowVolumeLight.Directional(new Vector3(-0.8f, 0.5f, 0.3f));
        var second = new GpuShadowVolumeDispatchBatch();
        // The final true marks the positions as reusable, which is valid because the region and
        // the transform match the first batch.
        second.Add(region, transform, null, GpuSourceLayout.Static(topology.VertexCount), other, true);
        Assert.Equal(0, second.StaticVertexGroupCount);
        var output = GpuGeneration.Run(device, arena, second, [region])[0];

        AssertSameTriangles(GpuGeneration.CpuTriangles(topology, transform, other), output, "reused positions");
    });

    /// <summary>
    /// Gives the first of two equal casters about half the index space it needs. The kernels must
    /// report the full demand, draw just what fits and leave the second caster intact.
    /// </summary>
    [Fact]
    public void An_output_capacity_too_small_flags_the_overflow_and_never_writes_past_it() => gl.Run(device =>
    {
        var mesh = MeshOf(1);
        var topology = GpuGeneration.TopologyOf(mesh);
        using var arena = new GpuShadowVolumeArena();
        var small = arena.Allocate(mesh, topology);
        // Same mesh, transform and light as the small one but with full capacity, so one expected
        // list serves for both.
        var neighbour = arena.Allocate(mesh, topology);
        arena.Commit();
        var expected = GpuGeneration.CpuTriangles(topology, Matrix4x4.Identity, Sun);
        // For 200 triangles this gives 3 * 100 + 2 = 302 indices. Being two more than a multiple
        // of three, the value can never be a multiple of six.
        var capacity = 3 * (expected.Count / 2) + 2; // half the triangles' indices, not a multiple of six
        var batch = new GpuShadowVolumeDispatchBatch();
        batch.Add(small, Matrix4x4.Identity, null, GpuSourceLayout.Static(topology.VertexCount), Sun, capacity, false);
        batch.Add(neighbour, Matrix4x4.Identity, null, GpuSourceLayout.Static(topology.VertexCount), Sun, false);

        var outputs = GpuGeneration.Run(device, arena, batch, [small, neighbour]);

        Assert.NotEqual(0u, outputs[0].OverflowWord);
        // The counter records what the caster wanted, not what was written: 600 indices for 200
        // triangles, even though the capacity is 302.
        Assert.Equal(3u * (uint)expected.Count, outputs[0].Emitted);
        // The draw is cut down to whole groups of six indices, so a capacity of 302 draws 300.
        Assert.Equal((uint)(capacity / 6 * 6), outputs[0].Arguments[0]);
        // The triangles within the shortened draw must still name this caster's own vertices.
        Assert.Equal(0, outputs[0].OutOfRange);

        // The next region's output is untouched by its neighbour's overflow and complete.
        Assert.Equal(0u, outputs[1].OverflowWord);
        AssertSameTriangles(expected, outputs[1], "neighbour");
    });

    [Fact]
    public void Raw_vertex_buffers_are_read_with_their_stride_and_offset() => gl.Run(device =>
    {
        // A mesh with normals and UVs interleaved: positions at offset 0 of a wider vertex, read raw.
        var mesh = MeshOf(2);
        // The Raw target is added before the layout is resolved and the vertex buffer is fetched,
        // since both depend on how the mesh exposes its buffer.
        mesh.VertexBufferTarget |= Halvex.Graphics.GraphicsBufferTarget.Raw;
        var topology = GpuGeneration.TopologyOf(mesh);
        Assert.Equal(GpuFallbackReason.None, GpuShadowVolumeCapabilities.ResolveDeformedLayout(mesh, topology, out var layout));
        // Three position floats take 12 bytes. A wider stride proves that the vertices are
        // interleaved, so a kernel that assumed tight packing would read wrong positions.
        Assert.True(layout.StrideBytes > 12);
        var transform = MatrixMath.TRS(new Vector3(0f, 1f, 0f), Quaternion.CreateFromYawPitchRoll(0.2f, 0.4f, 0f), new Vector3(2f, 1f, 1f));
        using var arena = new GpuShadowVolumeArena();
        var region = arena.Allocate(mesh, topology);
        arena.Commit();
        var batch = new GpuShadowVolumeDispatchBatch();
        batch.Add(region, transform, mesh.GetVertexBuffer(), layout, Sun, false);
        // Shows that the raw path was taken: one raw source is bound and no static vertex groups
        // are scheduled. Without this, matching triangles could have come from the arena's copy.
        Assert.Single(batch.RawSources);
        Assert.Equal(0, batch.StaticVertexGroupCount);

        var output = GpuGeneration.Run(device, arena, batch, [region])[0];

        AssertSameTriangles(GpuGeneration.CpuTriangles(topology, transform, Sun), output, "raw source");
        AssertWorldPositions(topology, transform, output, "raw source");
    });

    /// <summary>
    /// Checks overflow, vertex range and draw arguments before the triangles, so a broken run
    /// reports its cause and not just a long list of differences.
    /// </summary>
    internal static void AssertSameTriangles(List<(uint, uint, uint)> expected, GpuGeneration.Output output, string because)
    {
        Assert.True(output.OverflowWord == 0, $"{because}: the GPU flagged an overflow");
        Assert.True(output.OutOfRange == 0, $"{because}: {output.OutOfRange} triangles name vertices outside the caster");
        // Words 1, 3 and 4 are the instance count, base vertex and first instance of an indexed
        // indirect draw: one instance and no offsets. Word 2, the start index, varies by region
        // and is not checked.
        Assert.True(output.Arguments[1] == 1 && output.Arguments[3] == 0 && output.Arguments[4] == 0, $"{because}: arguments {string.Join(", ", output.Arguments)}");
        // Both lists arrive sorted, so comparing them in sequence ignores emission order but still
        // notices a triangle emitted twice.
        if (expected.SequenceEqual(output.Triangles))
        {
            return;
        }

        // Except works on sets, so a mere duplicate leaves both lists empty; the two counts in the
        // message then reveal it. Five entries per side keep the message readable.
        var missing = expected.Except(output.Triangles).Take(5).ToList();
        var extra = output.Triangles.Except(expected).Take(5).ToList();
        Assert.Fail($"{because}: CPU {expected.Count} triangles, GPU {output.Triangles.Count}; missing {string.Join(" ", missing)}; extra {string.Join(" ", extra)}");
    }

    /// <summary>
    /// Transforms each topology position on the CPU and compares it with the kernel's result at the
    /// same vertex index.
    /// </summary>
    private static void AssertWorldPositions(ShadowVolumeTopologyData topology, in Matrix4x4 transform, GpuGeneration.Output output, string because)
    {
        var positions = topology.Positions;
        for (var v = 0; v < positions.Length; v++)
        {
            var expected = Vector3.Transform(positions[v], transform);
            var error = Vector3.Distance(expected, output.WorldPositions[v]);
            // The allowance grows with distance from the origin, as float rounding does: at length
            // 4 it is 0.00005, and near the origin 0.00001.
            Assert.True(error <= 1e-5f * (1f + expected.Length()), $"{because}: vertex {v} at {output.WorldPositions[v]}, expected {expected}");
        }
    }
}
