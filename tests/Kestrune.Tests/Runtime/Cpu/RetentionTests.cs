using System.Numerics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime.Discovery;
using Kestrune.Tests.Runtime.Discovery;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>
/// How long states outlive their use: a light a caster stops being prepared for keeps its volume for the
/// retention period (shorter with mesh levels or a dormant LOD level); a renderer that stops casting loses
/// everything at the next end of frame or prune.
/// </summary>
public sealed class RetentionTests : SceneTestBase
{
    private readonly BackendHarness harness = new();

    public override void Dispose()
    {
        harness.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(false, ShadowVolumeRetention.LightRetentionFrames)]
    [InlineData(true, ShadowVolumeRetention.LevelRetentionFrames)]
    public void A_light_no_longer_prepared_keeps_its_volume_for_the_retention_then_loses_it(bool meshLods, int retention)
    {
        var caster = CreateMeshRenderer("caster", new Vector3(0f, 1f, 0f), meshLods ? MeshGenerators.SphereWithLods(0.5f, 16, 8, 3) : null);
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        var lastUsed = harness.Frame;
        var lamp = harness.Packet(caster, BackendHarness.Lamp);
        var sun = harness.Packet(caster, BackendHarness.Sun);

        // Until the frame that is more than the retention past its last use, the lamp's state stays.
        while (harness.Frame < lastUsed + retention)
        {
            harness.Run(BackendHarness.Sun);
            Assert.Equal(2, harness.Backend.DebugStateCount);
        }

        Assert.True(lamp.Mesh.IsAlive);
        harness.Run(BackendHarness.Sun);
        Assert.Equal(1, harness.Backend.DebugStateCount);

        // The light that kept being prepared was never touched.
        var kept = harness.Packet(caster, BackendHarness.Sun);
        Assert.Same(sun.Mesh, kept.Mesh);
        Assert.Equal(sun.Revision, kept.Revision);
        Assert.Equal(1, harness.Backend.DebugSourceCount);

        // The released state was parked whole: the lamp's return takes it up again, mesh and upload, and
        // draws what it builds now.
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        var back = harness.Packet(caster, BackendHarness.Lamp);
        Assert.Same(lamp.Mesh, back.Mesh);
        Assert.Equal(lamp.IndexCount, back.IndexCount);
        Assert.Equal(2, harness.Backend.DebugStateCount);

        // Parked or not, everything goes with the backend.
        harness.Backend.Dispose();
        Assert.False(lamp.Mesh.IsAlive);
        Assert.False(sun.Mesh.IsAlive);
    }

    // A pooled body waits switched off: its record and volume are made ahead, kept however long it waits,
    // never drawn, and the frame it is shown draws it without making anything new.
    [Fact]
    public void A_renderer_switched_off_for_now_gets_its_volume_ahead_and_shows_it_without_allocating()
    {
        CreateMeshRenderer("standing", new Vector3(-2f, 1f, 0f));
        var waiting = CreateMeshRenderer("waiting", new Vector3(2f, 1f, 0f));
        waiting.Enabled = false;
        harness.BeginFrame();
        harness.Backend.Prepare(harness.Records, BackendHarness.Sun);
        Assert.Single(harness.Registry.StandbyRecords);
        harness.Backend.Prewarm(harness.Registry.StandbyRecords, BackendHarness.Sun);
        harness.Backend.EndFrame();
        Assert.Equal(2, harness.Backend.DebugStateCount);
        Assert.Null(harness.PacketOf(waiting, BackendHarness.Sun));

        // Far longer than any retention: still kept, still not drawn.
        for (var i = 0; i < ShadowVolumeRetention.LightRetentionFrames + 10; i++)
        {
            harness.Run(BackendHarness.Sun);
        }

        Assert.Equal(2, harness.Backend.DebugStateCount);
        Assert.Null(harness.PacketOf(waiting, BackendHarness.Sun));

        // Shown and moved: the next frame draws its rebuilt volume with what was made ahead.
        var record = harness.Registry.StandbyRecords[0];
        waiting.Enabled = true;
        waiting.Transform.Position = new Vector3(2f, 3f, 1f);
        harness.BeginFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        harness.Backend.Prepare(harness.Records, BackendHarness.Sun);
        harness.Backend.EndFrame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var shown = harness.Packet(waiting, BackendHarness.Sun);
        Assert.Same(record, shown.Record);
        Assert.True(shown.IndexCount > 0);
        Assert.Equal(waiting.Transform.LocalToWorldMatrix, shown.LocalToWorld);
        Assert.True(allocated == 0, $"showing the waiting caster allocated {allocated} bytes");
    }

    [Fact]
    public void A_caster_whose_lod_level_does_not_cast_keeps_its_volume_for_the_level_retention()
    {
        var near = CreateMeshRenderer("near", new Vector3(-1f, 1f, 0f));
        var far = CreateMeshRenderer("far", new Vector3(1f, 1f, 0f));
        var group = Create("group").AddComponent<LodGroup>();
        group.SetLods([new Lod(0.5f, [near]), new Lod(0.1f, [far])]);
        group.Size = 1f;

        // Level 1 first: far casts, near is dormant and never built.
        harness.LodViewSize = 3f;
        harness.Run(BackendHarness.Sun);
        var farPacket = harness.Packet(far, BackendHarness.Sun);
        Assert.Null(harness.PacketOf(near, BackendHarness.Sun));
        var lastUsed = harness.Frame;

        // Level 0 from now on: far is dormant, so it draws nothing but keeps its volume for a while.
        harness.LodViewSize = 0.5f;
        while (harness.Frame < lastUsed + ShadowVolumeRetention.LevelRetentionFrames)
        {
            harness.Run(BackendHarness.Sun);
            Assert.Null(harness.PacketOf(far, BackendHarness.Sun));
            Assert.True(harness.RecordOf(far).CapturedLodDormant);
            Assert.Equal(2, harness.Backend.DebugStateCount);
        }

        harness.Run(BackendHarness.Sun);
        Assert.Equal(1, harness.Backend.DebugStateCount);
        Assert.Null(harness.PacketOf(far, BackendHarness.Sun));

        // Its source goes with its last volume; the near caster's stays.
        harness.Run(BackendHarness.Sun);
        Assert.Equal(1, harness.Backend.DebugSourceCount);
        Assert.NotNull(harness.PacketOf(near, BackendHarness.Sun));

        // Back to level 1 after the retention: the state was released to the pool, so the caster takes it
        // up again (the same engine mesh) and rebuilds it for where it is now.
        harness.LodViewSize = 3f;
        harness.Run(BackendHarness.Sun);
        var back = harness.Packet(far, BackendHarness.Sun);
        Assert.Same(farPacket.Mesh, back.Mesh);
        Assert.Equal(farPacket.IndexCount, back.IndexCount);
        Assert.Equal(2, harness.Backend.DebugSourceCount);
    }

    [Fact]
    public void A_dormant_caster_that_casts_again_in_time_reuses_its_volume()
    {
        var near = CreateMeshRenderer("near", new Vector3(-1f, 1f, 0f));
        var far = CreateMeshRenderer("far", new Vector3(1f, 1f, 0f));
        var group = Create("group").AddComponent<LodGroup>();
        group.SetLods([new Lod(0.5f, [near]), new Lod(0.1f, [far])]);
        group.Size = 1f;
        harness.LodViewSize = 3f;
        harness.Run(BackendHarness.Sun);
        var farPacket = harness.Packet(far, BackendHarness.Sun);

        harness.LodViewSize = 0.5f;
        for (var i = 0; i < ShadowVolumeRetention.LevelRetentionFrames; i++)
        {
            harness.Run(BackendHarness.Sun);
        }

        harness.LodViewSize = 3f;
        harness.Run(BackendHarness.Sun);
        var again = harness.Packet(far, BackendHarness.Sun);
        Assert.Same(farPacket.Mesh, again.Mesh);
        Assert.Equal(farPacket.Revision, again.Revision);
    }

    public static TheoryData<string, bool> Departures => new()
    {
        { "disabled", false },
        { "disabled", true },
        { "shadow casting off", false },
        { "shadow casting off", true },
        { "object inactive", false },
        { "object inactive", true },
        { "destroyed", false },
        { "destroyed", true },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_renderer_that_stops_casting_loses_its_states_at_the_next_end_of_frame_or_prune(string departure, bool prune)
    {
        var leaving = CreateMeshRenderer("leaving", new Vector3(1f, 1f, 0f));
        var staying = CreateMeshRenderer("staying", new Vector3(-1f, 1f, 0f));
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        var volumes = new[] { harness.Packet(leaving, BackendHarness.Sun).Mesh, harness.Packet(leaving, BackendHarness.Lamp).Mesh };
        var records = harness.Records.ToList();

        switch (departure)
        {
            case "disabled":
                leaving.Enabled = false;
                break;
            case "shadow casting off":
                leaving.ShadowCastingMode = ShadowCastingMode.Off;
                break;
            case "object inactive":
                leaving.GameObject.SetActive(false);
                break;
            case "destroyed":
                Destroy(leaving.GameObject);
                break;
        }

        if (prune)
        {
            // A skipped camera prunes with the records it has, before any rescan.
            harness.Backend.Prune(records);
            Assert.Empty(harness.Backend.DrawPackets);
            Assert.Empty(harness.Backend.PacketRanges);
        }
        else
        {
            harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
            Assert.Null(harness.PacketOf(leaving, BackendHarness.Sun));
        }

        Assert.All(volumes, mesh => Assert.False(mesh.IsAlive));
        Assert.Equal((2, 1), (harness.Backend.DebugStateCount, harness.Backend.DebugSourceCount));

        // The other caster keeps what it had.
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        Assert.Equal(1, harness.Packet(staying, BackendHarness.Sun).Revision);
        Assert.Equal(1, harness.Packet(staying, BackendHarness.Lamp).Revision);
    }

    [Fact]
    public void Prune_keeps_the_states_of_renderers_still_eligible_whatever_their_age()
    {
        var caster = CreateMeshRenderer("caster", new Vector3(0f, 1f, 0f));
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        var records = harness.Records.ToList();
        for (var i = 0; i < ShadowVolumeRetention.LightRetentionFrames + 5; i++)
        {
            harness.Backend.Prune(records);
        }

        Assert.Equal(2, harness.Backend.DebugStateCount);
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        Assert.Equal(1, harness.Packet(caster, BackendHarness.Lamp).Revision);
    }
}
