/*
 * Checks the edges of the CPU backend's life: refused constructor and method arguments, every
 * listed operation after Dispose, Dispose with builds still pending, and Generate as a shortcut
 * for a whole frame. Argument tests build a bare backend on a topology provider, while the others
 * use BackendHarness, which scans and captures the scene's casters before it begins a frame.
 * Anything needed after disposal, such as records or meshes, is copied out beforehand because the
 * backend's own properties then throw.
 */
using System.Numerics;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;
using Kestrune.Tests.Runtime.Discovery;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>Arguments checked at the edge, and what is left of a backend after Dispose.</summary>
public sealed class BackendLifecycleTests : SceneTestBase
{
    /// <summary>
    /// Zero and a negative value are out of range. NaN needs its own row because every ordered
    /// comparison with it is false, so a plain "not above zero" test would let it through; infinity
    /// is positive but not finite.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1e-4f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_weld_tolerance_that_is_not_positive_and_finite_is_refused(float tolerance)
    {
        var diagnostics = new StencilShadowDiagnostics(false);
        using var provider = new ShadowVolumeTopologyProvider(null, diagnostics);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new CpuShadowVolumeBackend(provider, diagnostics, -1, tolerance));
        Assert.Equal("weldTolerance", error.ParamName);
    }

    [Fact]
    public void Missing_arguments_are_named()
    {
        var diagnostics = new StencilShadowDiagnostics(false);
        using var provider = new ShadowVolumeTopologyProvider(null, diagnostics);
        // One argument is null at a time, so the reported name can only come from the argument
        // under test.
        Assert.Equal("topologyProvider", Assert.Throws<ArgumentNullException>(() => new CpuShadowVolumeBackend(null!, diagnostics)).ParamName);
        Assert.Equal("diagnostics", Assert.Throws<ArgumentNullException>(() => new CpuShadowVolumeBackend(provider, null!)).ParamName);

        using var backend = new CpuShadowVolumeBackend(provider, diagnostics);
        // BeginFrame throws here, so no frame is open for the calls below; they must report the
        // null argument regardless.
        Assert.Equal("eligibleRecords", Assert.Throws<ArgumentNullException>(() => backend.BeginFrame(null!, 1, default)).ParamName);
        Assert.Equal("records", Assert.Throws<ArgumentNullException>(() => backend.Prepare(null!, BackendHarness.Sun)).ParamName);
        Assert.Equal("records", Assert.Throws<ArgumentNullException>(() => backend.Prune(null!)).ParamName);
        Assert.Equal("records", Assert.Throws<ArgumentNullException>(() => backend.Generate(null!, Vector3.UnitY, 1, default)).ParamName);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. PacketRanges is handled by the
    /// default arm, so a new name needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Operations => ["BeginFrame", "Prepare", "EndFrame", "Generate", "Prune", "DrawPackets", "PacketRanges"];

    [Theory]
    [MemberData(nameof(Operations))]
    public void After_dispose_every_operation_fails_naming_the_backend(string operation)
    {
        var harness = new BackendHarness();
        CreateMeshRenderer("caster", new Vector3(0f, 1f, 0f));
        // A full frame comes first, so the backend holds packets and volumes when it is disposed.
        harness.Run(BackendHarness.Sun);
        var backend = harness.Backend;
        // Copied while the registry is alive, since the harness disposes the registry along with
        // the backend.
        IReadOnlyList<ShadowCasterRecord?> records = [.. harness.Records];
        harness.Dispose();

        // Each call is wrapped in a delegate so that it runs inside Assert.Throws. The two
        // properties are assigned to a discard because a bare property read is not a valid
        // statement.
        Action use = operation switch
        {
            "BeginFrame" => () => backend.BeginFrame(records, 9, default),
            "Prepare" => () => backend.Prepare(records, BackendHarness.Sun),
            "EndFrame" => backend.EndFrame,
            "Generate" => () => backend.Generate(records, Vector3.UnitY, 9, default),
            "Prune" => () => backend.Prune(records),
            "DrawPackets" => () => _ = backend.DrawPackets,
            _ => () => _ = backend.PacketRanges,
        };
        var error = Assert.Throws<ObjectDisposedException>(use);
        Assert.Equal(nameof(CpuShadowVolumeBackend), error.ObjectName);
    }

    [Fact]
    public void Dispose_releases_every_volume_while_builds_are_in_flight_and_a_second_dispose_does_nothing()
    {
        var harness = new BackendHarness();
        var cube = CreateMeshRenderer("cube", new Vector3(0f, 1f, 0f));
        var chain = SkinnedChain.Tube(Scene, "chain");
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        // ToList takes a snapshot, as DrawPackets can no longer be read after Dispose. Two casters
        // under two lights give the four meshes expected below.
        var meshes = harness.Backend.DrawPackets.Select(p => p.Mesh).ToList();
        Assert.Equal(4, meshes.Count);

        // Builds scheduled and not waited for: Dispose waits for them before freeing their buffers.
        cube.Transform.Position += Vector3.UnitX;
        // The cube has moved and the chain is bent, so both casters have changed and Prepare has
        // new builds to schedule for each light.
        chain.Bend();
        harness.BeginFrame();
        harness.Backend.Prepare(harness.Records, BackendHarness.Sun);
        harness.Backend.Prepare(harness.Records, BackendHarness.Lamp);
        harness.Dispose();

        Assert.All(meshes, m => Assert.False(m.IsAlive));
        // The debug counters stay readable after Dispose, unlike DrawPackets and PacketRanges.
        Assert.Equal((0, 0), (harness.Backend.DebugStateCount, harness.Backend.DebugSourceCount));
        // The harness has already disposed the backend, so this is the second call.
        harness.Backend.Dispose();
        Assert.Equal(0, harness.Backend.DebugStateCount);
    }

    [Fact]
    public void Generate_is_one_frame_for_one_directional_light()
    {
        using var harness = new BackendHarness();
        var cube = CreateMeshRenderer("cube", new Vector3(0f, 1f, 0f));
        harness.Registry.RefreshNow();
        var toLight = new Vector3(0.3f, 1f, -0.4f);
        // Called without BeginFrame, Prepare or EndFrame around it; the packet is ready as soon as
        // it returns.
        harness.Backend.Generate(harness.Records, toLight, 1, default);

        var packet = Assert.Single(harness.Backend.DrawPackets);
        Assert.Same(cube, packet.Record.Renderer);
        // The packet's light equals a directional light made from the same vector, without an
        // explicit id. The single range below matches a single light.
        Assert.Equal(ShadowVolumeLight.Directional(toLight), packet.Light);
        Assert.Equal(cube.LocalToWorldMatrix, packet.LocalToWorld);
        Assert.Single(harness.Backend.PacketRanges);
    }
}
