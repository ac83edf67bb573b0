/*
 * Checks how the arena places shadow casters in shared GPU buffers, with each test body run
 * through the GL fixture. A test allocates regions for a mesh and its topology, calls Commit, and
 * only then reads slots, offsets and buffer sizes, because placement is decided there. Mesh data
 * is reference counted and shared, while live regions have their own slot and output range. Commit
 * either fits new regions into the spare tail or places all of them again and raises the
 * generation.
 */
using System.Numerics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>Placement, growth, slots and failures of the shared GPU buffers.</summary>
[Collection(GlCollection.Name)]
public sealed class GpuShadowVolumeArenaTests(GlFixture gl)
{
    /// <summary>
    /// The two regions point to one mesh entry but write to separate output ranges, so the volumes
    /// of both lights can exist at once. The mesh entry stays placed until its reference count
    /// falls from 2 to 0, which takes both releases.
    /// </summary>
    [Fact]
    public void Two_lights_on_one_caster_share_the_mesh_region_and_releasing_one_keeps_the_mesh_data() => gl.Run(_ =>
    {
        var mesh = MeshGenerators.Cube();
        var topology = GpuGeneration.TopologyOf(mesh);
        using var arena = new GpuShadowVolumeArena();
        var sun = arena.Allocate(mesh, topology);
        var lamp = arena.Allocate(mesh, topology);
        arena.Commit();

        Assert.Same(sun.Mesh, lamp.Mesh);
        Assert.Equal(2, arena.GetReferenceCount(mesh, 0));
        Assert.NotEqual(sun.Slot, lamp.Slot);
        Assert.NotEqual(sun.OutputOffset, lamp.OutputOffset);
        Assert.Equal(topology.MaxOutputIndexCount, sun.OutputCapacity);
        // Each slot owns 20 bytes of indirect arguments, so slot 1 starts at byte 20 and slot 2 at
        // byte 40.
        Assert.Equal(sun.Slot * 20, sun.ArgumentsByteOffset);

        arena.Release(sun);
        Assert.Equal(1, arena.GetReferenceCount(mesh, 0));
        Assert.True(lamp.Mesh.IsPlaced);
        arena.Release(lamp);
        Assert.Equal(0, arena.GetReferenceCount(mesh, 0));
        Assert.False(lamp.Mesh.IsPlaced);
    });

    [Fact]
    public void A_caster_that_fits_the_tail_keeps_the_generation_and_one_that_does_not_rebuilds_with_headroom() => gl.Run(_ =>
    {
        var small = MeshGenerators.Cube();
        var smallTopology = GpuGeneration.TopologyOf(small);
        using var arena = new GpuShadowVolumeArena();
        var regions = new List<GpuCasterRegion>();
        for (var i = 0; i < 2; i++)
        {
            regions.Add(arena.Allocate(small, smallTopology));
        }

        arena.Commit();
        Assert.Equal(1, arena.Generation);

        // Two placed: three slots and 1.5 x the totals; a third caster on the same mesh fits the tail.
        Assert.Equal(3, arena.SlotCapacity);
        // Two outputs with 1.5 x headroom are exactly three cube outputs, so the third region
        // below fits with nothing to spare.
        Assert.Equal((int)Math.Ceiling(2 * smallTopology.MaxOutputIndexCount * 1.5), arena.OutputBuffer!.Count);
        var firstOutput = regions[0].OutputOffset;
        regions.Add(arena.Allocate(small, smallTopology));
        arena.Commit();
        Assert.Equal(1, arena.Generation);
        Assert.True(regions[2].IsPlaced);
        // A tail placement must not move regions that are already placed, or their volumes would
        // no longer be where they were generated.
        Assert.Equal(firstOutput, regions[0].OutputOffset);

        // A fourth has no slot left: everything is placed again with room for 1.5 x the new totals.
        var big = MeshGenerators.Sphere(0.5f, 32, 16);
        var bigTopology = GpuGeneration.TopologyOf(big);
        regions.Add(arena.Allocate(big, bigTopology));
        arena.Commit();
        Assert.Equal(2, arena.Generation);
        Assert.All(regions, r => Assert.True(r.IsPlaced));
        Assert.Equal(6, arena.SlotCapacity);
        // Output space is counted per region, so the cube's maximum enters three times. Triangles
        // are counted per mesh, so the cube enters that sum once although three regions use it.
        var outputs = (3 * smallTopology.MaxOutputIndexCount) + bigTopology.MaxOutputIndexCount;
        Assert.Equal((int)Math.Ceiling(outputs * 1.5), arena.OutputBuffer!.Count);
        Assert.Equal((int)Math.Ceiling((smallTopology.Triangles.Length + bigTopology.Triangles.Length) * 1.5), arena.TriangleBuffer!.Count);
        // After a rebuild the counters must read back as zeros, so no slot starts with a count or
        // overflow word from the earlier layout.
        Assert.Equal(new uint[arena.CounterBuffer!.Count], arena.CounterBuffer.GetData<uint>());
        Assert.Distinct(regions.Select(r => r.Slot));
    });

    [Fact]
    public void A_caster_too_large_for_the_device_fails_alone_and_released_slots_are_reused_last_first() => gl.Run(_ =>
    {
        var small = MeshGenerators.Cube();
        var smallTopology = GpuGeneration.TopologyOf(small);
        var big = MeshGenerators.TorusKnot(2, 3, 1f, 0.3f, 256, 16);
        var bigTopology = GpuGeneration.TopologyOf(big);

        // Room for the small casters' output but not the knot's.
        var limit = 4L * (4 * smallTopology.MaxOutputIndexCount);
        // The limit holds four cube outputs at 4 bytes per index. Two cubes with 1.5 x headroom
        // need three, so they fit; this guard proves that the knot alone does not.
        Assert.True(bigTopology.MaxOutputIndexCount * 4L > limit);
        using var arena = new GpuShadowVolumeArena(limit);
        var a = arena.Allocate(small, smallTopology);
        // Allocated between the two small casters, so the test also shows that a failure does not
        // stop the region that follows it.
        var tooBig = arena.Allocate(big, bigTopology);
        var b = arena.Allocate(small, smallTopology);
        arena.Commit();

        Assert.True(a.IsPlaced && b.IsPlaced);
        Assert.False(tooBig.IsPlaced);
        Assert.Equal(GpuFallbackReason.BufferCapacityExceeded, tooBig.PlacementFailure);
        Assert.True(arena.OutputBuffer!.SizeInBytes <= limit);

        // Four placed leave room for two more in the tail; two released slots go to the next two, last first.
        using var roomy = new GpuShadowVolumeArena();
        var placed = Enumerable.Range(0, 4).Select(_ => roomy.Allocate(small, smallTopology)).ToList();
        roomy.Commit();
        roomy.Release(placed[0]);
        roomy.Release(placed[2]);
        var d = roomy.Allocate(small, smallTopology);
        var e = roomy.Allocate(small, smallTopology);
        roomy.Commit();
        // The slot comparisons below only prove reuse if no rebuild happened, since a rebuild
        // places every region again.
        Assert.Equal(1, roomy.Generation);
        Assert.Equal(placed[2].Slot, d.Slot);
        Assert.Equal(placed[0].Slot, e.Slot);
    });

    [Fact]
    public void Bad_allocations_are_refused_with_their_messages() => gl.Run(_ =>
    {
        var mesh = MeshGenerators.Cube();
        var topology = GpuGeneration.TopologyOf(mesh);
        using var arena = new GpuShadowVolumeArena();
        var empty = new ShadowVolumeTopologyData([Vector3.Zero], [], [], default, ShadowVolumeTopologyFlags.None);

        var invalid = Assert.Throws<ArgumentException>(() => arena.Allocate(mesh, empty));
        Assert.Equal("topology", invalid.ParamName);
        Assert.StartsWith("GPU shadow topology is invalid: InvalidTopology.", invalid.Message);
        Assert.Equal("seamSplitDistance", Assert.Throws<ArgumentOutOfRangeException>(() => arena.Allocate(mesh, topology, -1f, 0)).ParamName);
        Assert.Equal("seamSplitDistance", Assert.Throws<ArgumentOutOfRangeException>(() => arena.Allocate(mesh, topology, float.PositiveInfinity, 0)).ParamName);
        // With a positive split distance the region reserves the topology's seam-split maximum,
        // not the plain maximum used when no distance is passed.
        Assert.Equal(topology.MaxSeamSplitOutputIndexCount, arena.Allocate(mesh, topology, 0.5f, 0).OutputCapacity);

        // A request for 5 entries gives a table of 32; 33 is one more than that holds, and the
        // table becomes 64.
        arena.EnsureDispatchTableCapacity(5);
        Assert.Equal(32, arena.DispatchTableBuffer!.Count);
        arena.EnsureDispatchTableCapacity(33);
        Assert.Equal(64, arena.DispatchTableBuffer!.Count);

        // Disposing twice must not throw. Afterwards Allocate throws, while GetReferenceCount
        // still answers, with 0, although the region allocated above was never released.
        arena.Dispose();
        arena.Dispose();
        Assert.Equal(nameof(GpuShadowVolumeArena), Assert.Throws<ObjectDisposedException>(() => arena.Allocate(mesh, topology)).ObjectName);
        Assert.Equal(0, arena.GetReferenceCount(mesh, 0));
    });
}
