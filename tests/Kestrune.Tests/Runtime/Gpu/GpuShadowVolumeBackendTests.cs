/*
 * Checks how the backend decides, per caster and light, between a GPU volume and a CPU fallback,
 * and when a GPU volume has to be generated again. The harness drives frames: casters are added,
 * Run prepares them for the given lights, and the tests then read packets, fallback records and
 * the range each light owns in those lists. State is kept per pair of caster and light across
 * frames, so most tests run several frames and compare them. Warnings are captured from before the
 * first frame, because a repeated fallback does not log again.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Gpu;
using Kestrune.Tests.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>Routing of casters to GPU volumes or to the CPU backend, with the reason and one warning each.</summary>
[Collection(GlCollection.Name)]
public sealed class GpuShadowVolumeBackendTests(GlFixture gl)
{
    /// <summary>
    /// Columns are a label for the failure message, compute support, indirect support, buffer reads
    /// in vertex programs, whether the kernels are present, and the expected reason. Missing vertex
    /// reads are reported as ComputeUnsupported, the same as missing compute.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, GpuFallbackReason> Devices() => new()
    {
        { "no compute", false, true, true, true, GpuFallbackReason.ComputeUnsupported },
        { "no buffer reads in vertex programs", true, true, false, true, GpuFallbackReason.ComputeUnsupported },
        { "no indirect arguments", true, false, true, true, GpuFallbackReason.IndirectUnsupported },
        { "kernels missing", true, true, true, false, GpuFallbackReason.ComputeShaderUnavailable },
    };

    /// <summary>
    /// Two casters under two lights give four fallback records a frame, split into one range of two
    /// per light. Each renderer falls back six times over the three frames, yet logs a single
    /// warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Devices))]
    public void A_device_that_cannot_generate_sends_every_caster_to_the_cpu_with_one_warning_each(
        string because, bool compute, bool indirect, bool vertexReads, bool kernels, GpuFallbackReason expected) => gl.Run(_ =>
    {
        using var harness = new GpuBackendHarness(new GpuCapabilitySnapshot(compute, indirect, vertexReads), kernels);
        var a = harness.Add("a", MeshGenerators.Cube(), Vector3.Zero);
        var b = harness.Add("b", MeshGenerators.Sphere(), new Vector3(2f, 0f, 0f));
        using var log = new LogCapture();
        for (var frame = 0; frame < 3; frame++)
        {
            // Run returns the GPU packets, so an empty result means nothing was routed to the GPU
            // for either light.
            Assert.Empty(harness.Run(true, GpuBackendHarness.Sun, GpuBackendHarness.Lamp));
            Assert.Equal(4, harness.Backend.CpuFallbackRecords.Count);
            Assert.Equal([new IndexRange(0, 2), new IndexRange(2, 2)], harness.Backend.FallbackRanges);
            Assert.All(harness.Backend.CpuFallbackRecords, r => Assert.Equal(expected, r.GpuFallbackReason));
        }

        Assert.False(harness.Backend.IsPlatformSupported, because);
        foreach (var renderer in new[] { a, b })
        {
            var warning = Assert.Single(log.About(renderer));
            Assert.Equal($"Kestrune routed renderer '{renderer.Name}' to the CPU backend because GPU generation reported {expected}.", warning.Message);
        }
    });

    /// <summary>
    /// Each caster here fails for a different reason, and the cube beside them must still get a
    /// volume for both lights. This shows that fallback is decided caster by caster and not for the
    /// whole frame.
    /// </summary>
    [Fact]
    public void Casters_the_gpu_cannot_take_fall_back_with_their_reason_and_the_rest_are_generated() => gl.Run(_ =>
    {
        // Room for the cube's buffers but not the big knot's.
        using var harness = new GpuBackendHarness(maxBufferBytes: 16 * 1024);
        var cube = harness.Add("cube", MeshGenerators.Cube(), Vector3.Zero);
        var big = harness.Add("big knot", MeshGenerators.TorusKnot(2, 3, 1f, 0.3f, 256, 16), new Vector3(3f, 0f, 0f));
        var lines = MeshGenerators.Cube();
        // Two line segments and no triangles, so no shadow topology can be built from this mesh.
        lines.SetIndices([0, 1, 1, 2], [new SubMeshDescriptor(0, 4, MeshTopology.Lines)]);
        var wire = harness.Add("wire", lines, new Vector3(-3f, 0f, 0f));
        var halfMesh = MeshGenerators.Sphere();
        halfMesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float16);
        // The Raw target makes the backend read positions from the mesh's own vertex buffer, which
        // is where the half-precision format becomes a problem.
        halfMesh.VertexBufferTarget |= GraphicsBufferTarget.Raw;
        var half = harness.Add("half-precision deformed", halfMesh, new Vector3(0f, 0f, 3f));
        // Weights that name bones the renderer lacks: it cannot be skinned, so there is no skinned buffer.
        var broken = SkinnedChain.Tube(Halvex.Scenes.SceneManager.ActiveScene, "too few bones");
        broken.Renderer.Bones = [broken.Bones[0]];
        var unskinnable = broken.Renderer;
        using var log = new LogCapture();

        harness.Run(true, GpuBackendHarness.Sun, GpuBackendHarness.Lamp);

        Assert.NotNull(harness.PacketOf(cube, GpuBackendHarness.Sun));
        Assert.NotNull(harness.PacketOf(cube, GpuBackendHarness.Lamp));
        Assert.Equal(GpuFallbackReason.BufferCapacityExceeded, harness.RecordOf(big).GpuFallbackReason);
        Assert.Equal(GpuFallbackReason.InvalidTopology, harness.RecordOf(wire).GpuFallbackReason);
        Assert.Equal(GpuFallbackReason.UnsupportedPositionLayout, harness.RecordOf(half).GpuFallbackReason);
        Assert.Equal(GpuFallbackReason.SourceBufferUnavailable, harness.RecordOf(unskinnable).GpuFallbackReason);

        // The capacity failure is found at placement, after both prepares: each light's range gets it at its
        // end, and the second range moves up by one.
        var ranges = harness.Backend.FallbackRanges;
        // Before placement each light has three records, at 0 to 2 and 3 to 5. Inserting the knot
        // at the end of each range gives 0 to 3 and 4 to 7, so the knot sits at indices 3 and 7.
        Assert.Equal(2, ranges.Count);
        Assert.Equal(ranges[0].End, ranges[1].Start);
        Assert.Same(big, harness.Backend.CpuFallbackRecords[ranges[0].End - 1].Renderer);
        Assert.Same(big, harness.Backend.CpuFallbackRecords[ranges[1].End - 1].Renderer);
        Assert.Equal(4, ranges[0].Length);

        // A second frame repeats the same fallbacks; the count of one warning per renderer below
        // would fail if they were logged again.
        harness.Run(true, GpuBackendHarness.Sun, GpuBackendHarness.Lamp);
        foreach (var renderer in new Halvex.Rendering.Renderer[] { big, wire, half, unskinnable })
        {
            Assert.Single(log.About(renderer), e => e.Message.StartsWith("Kestrune routed renderer", StringComparison.Ordinal));
        }

        // Single without a filter also requires that this renderer logged nothing else.
        Assert.EndsWith("The CPU backend reads its mesh data, so it casts its rest pose.", log.About(half).Single().Message);
    });

    /// <summary>
    /// Four frames step through the cases: new volumes, nothing changed, a turned light, and a
    /// moved caster. World positions depend on the caster alone, so a light change regenerates the
    /// volume from the stored positions, while a move makes them stale.
    /// </summary>
    [Fact]
    public void Unchanged_volumes_are_not_regenerated_and_a_light_change_reuses_the_world_positions() => gl.Run(_ =>
    {
        using var harness = new GpuBackendHarness();
        var cube = harness.Add("cube", MeshGenerators.Cube(), Vector3.Zero);
        var first = harness.Run(true, GpuBackendHarness.Sun, GpuBackendHarness.Lamp);
        Assert.Equal(2, first.Count);
        Assert.Equal([new IndexRange(0, 1), new IndexRange(1, 1)], harness.Backend.PacketRanges);
        Assert.All(first, p => Assert.True(p.RequiresDispatch));
        // One caster under two lights makes two states, each with its own output slot.
        Assert.Equal(2, harness.Backend.DebugStateCount);
        Assert.NotEqual(first[0].Region.Slot, first[1].Region.Slot);

        var second = harness.Run(true, GpuBackendHarness.Sun, GpuBackendHarness.Lamp);
        Assert.All(second, p => Assert.False(p.RequiresDispatch));
        Assert.Equal(0, harness.Backend.DispatchBatch.CasterCount);

        // The turned light keeps the id of the first one, so the backend finds the existing state
        // and can reuse its positions instead of starting a new one.
        var turned = Kestrune.Runtime.Lighting.ShadowVolumeLight.Directional(GpuBackendHarness.Sun.Id, new Vector3(-0.5f, 1f, 0.2f));
        var relit = harness.Run(true, turned);
        Assert.True(relit[0].RequiresDispatch);
        Assert.True(relit[0].ReusesWorldPositions);
        Assert.Equal(0, harness.Backend.DispatchBatch.StaticVertexGroupCount);

        cube.GameObject.Transform.Position = new Vector3(0f, 1f, 0f);
        var moved = harness.Run(true, turned);
        Assert.True(moved[0].RequiresDispatch);
        Assert.False(moved[0].ReusesWorldPositions);
    });

    /// <summary>
    /// A vertex buffer with the Raw target is treated as deformed and read from the GPU, while one
    /// with only the Structured target gets a warning instead. Deformed contents can change without
    /// the backend seeing it, so such a volume is dispatched every frame.
    /// </summary>
    [Fact]
    public void Deformed_meshes_are_read_from_their_own_buffer_only_while_the_option_is_on() => gl.Run(_ =>
    {
        using var harness = new GpuBackendHarness();
        var mesh = MeshGenerators.Sphere();
        mesh.VertexBufferTarget |= GraphicsBufferTarget.Raw;
        var sphere = harness.Add("deformed", mesh, Vector3.Zero);
        var structuredMesh = MeshGenerators.Cube();
        structuredMesh.VertexBufferTarget |= GraphicsBufferTarget.Structured;
        var structured = harness.Add("structured", structuredMesh, new Vector3(2f, 0f, 0f));
        using var log = new LogCapture();

        for (var frame = 0; frame < 2; frame++)
        {
            var packet = harness.Run(true, GpuBackendHarness.Sun).Single(p => ReferenceEquals(p.Record.Renderer, sphere));
            Assert.True(packet.IsDeformedMesh);
            Assert.True(packet.RequiresDispatch, "a deformed mesh is read every frame");
            Assert.Same(mesh.GetVertexBuffer(), packet.SourceBuffer);
            // Regions for deformed meshes use a split distance of twice the weld tolerance, and
            // with it the larger seam-split output bound, as static regions use distance 0.
            Assert.Equal(2f * GpuGeneration.WeldTolerance, packet.Region.SeamSplitDistance, 6);
            Assert.Equal(packet.Region.Mesh.Topology.MaxSeamSplitOutputIndexCount, packet.OutputCapacity);
        }

        // Two frames have run, so the source buffer was acquired once per frame and not kept from
        // the first.
        Assert.Equal(2, harness.Backend.DebugSourceAcquisitionCount(sphere));
        var warning = Assert.Single(log.About(structured));
        Assert.StartsWith($"Kestrune casts mesh '{structuredMesh.Name}'", warning.Message);

        // Turning the option off must also affect a caster that already has a deformed state: the
        // next frame gives it a static packet without a source buffer and with split distance 0.
        harness.Backend.ReadsDeformedMeshes = false;
        var statics = harness.Run(true, GpuBackendHarness.Sun).Single(p => ReferenceEquals(p.Record.Renderer, sphere));
        Assert.False(statics.IsDeformedMesh);
        Assert.Null(statics.SourceBuffer);
        Assert.Equal(0f, statics.Region.SeamSplitDistance);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skinned_caster_is_read_from_its_skinned_buffer_every_frame_and_its_renderer_is_restored(bool forceSkinnedUpdates) => gl.Run(_ =>
    {
        using var harness = new GpuBackendHarness(forceSkinnedUpdates: forceSkinnedUpdates);
        var chain = SkinnedChain.Tube(Halvex.Scenes.SceneManager.ActiveScene, "chain");
        var renderer = chain.Renderer;
        // The renderer has to start with the flag off; otherwise the check after the release could
        // not tell restored from never changed.
        Assert.False(renderer.UpdateWhenOffscreen);

        for (var frame = 0; frame < 3; frame++)
        {
            var packet = harness.Run(true, GpuBackendHarness.Sun).Single();
            Assert.True(packet.RequiresDispatch);
            Assert.Same(renderer.GetSkinnedVertexBuffer(), packet.SourceBuffer);
            Assert.Equal(forceSkinnedUpdates, renderer.UpdateWhenOffscreen);
            // The backend adds the Raw target itself, since the compute pass reads the skinned
            // buffer as raw data.
            Assert.True((renderer.VertexBufferTarget & GraphicsBufferTarget.Raw) != 0);

            // Off screen it is skinned by the generation pass only when asked to update there.
            Assert.Equal(forceSkinnedUpdates, harness.Backend.DispatchBatch.RawSources.Single().SkinToUpdate is not null);
        }

        // Releasing the states is what gives the renderer its own UpdateWhenOffscreen value back;
        // until then a forced value stays set between frames.
        harness.Backend.ReleaseAllStates();
        Assert.False(renderer.UpdateWhenOffscreen);
        Assert.Equal(0, harness.Backend.DebugStateCount);
    });

    // A pooled body: switched off, then shown. Its region is placed while it waits, so the frame that shows
    // it neither rebuilds the arena nor allocates, and its volume is generated like any other caster's.
    [Fact]
    public void A_caster_switched_off_for_now_gets_its_region_ahead_and_showing_it_makes_nothing() => gl.Run(_ =>
    {
        using var harness = new GpuBackendHarness();
        var shown = harness.Add("shown", MeshGenerators.Cube(), Vector3.Zero);
        var waiting = harness.Add("waiting", MeshGenerators.Sphere(), new Vector3(2f, 0f, 0f));
        waiting.Enabled = false;
        harness.Backend.ReserveCasters(2);
        harness.Run(true, true, GpuBackendHarness.Sun);
        // The disabled caster is on standby: it has a state and a live arena region like the shown
        // one, but no packet, so nothing is drawn for it.
        Assert.Single(harness.Registry.StandbyRecords);
        Assert.Equal(2, harness.Backend.DebugStateCount);
        Assert.Equal(2, harness.Backend.Arena.LiveCasterCount);
        Assert.Null(harness.PacketOf(waiting, GpuBackendHarness.Sun));
        Assert.NotNull(harness.PacketOf(shown, GpuBackendHarness.Sun));

        // Far longer than any retention: still kept, never drawn.
        for (var i = 0; i < Kestrune.Runtime.Discovery.ShadowVolumeRetention.LightRetentionFrames + 10; i++)
        {
            // Runs past the light retention period, where a state that merely went unused could be
            // dropped; the standby state must survive it.
            harness.Run(true, GpuBackendHarness.Sun);
        }

        Assert.Equal(2, harness.Backend.DebugStateCount);
        Assert.Null(harness.PacketOf(waiting, GpuBackendHarness.Sun));

        // Shown: drawn this frame from the region made ahead, under the same arena layout.
        var generation = harness.Backend.Arena.Generation;
        // The frame is stepped by hand here instead of through Run, so that the registry refresh
        // and record capture stay outside the allocation measurement. Records must be captured
        // with the same stamp that BeginFrame receives.
        waiting.Enabled = true;
        harness.Frame++;
        harness.Registry.RefreshNow();
        var stamp = harness.Stamp.Next();
        foreach (var record in harness.Registry.Records)
        {
            record.Capture(stamp, -1);
        }

        // The counter covers this thread only, and the difference is taken before any packet
        // lookup or assertion can allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        harness.Backend.BeginFrame(harness.Registry.Records, harness.Frame, stamp);
        harness.Backend.Prepare(harness.Registry.Records, GpuBackendHarness.Sun);
        harness.Backend.EndFrame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var packet = harness.PacketOf(waiting, GpuBackendHarness.Sun);
        Assert.True(packet.HasValue, "the shown caster drew no volume");
        Assert.True(packet.Value.RequiresDispatch);
        // An unchanged generation proves that showing the caster used the region placed earlier
        // and caused no rebuild.
        Assert.Equal(generation, harness.Backend.Arena.Generation);
        Assert.True(allocated == 0, $"showing the waiting caster allocated {allocated} bytes");
    });
}
