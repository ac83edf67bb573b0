/*
 * Exercises the CPU shadow volume backend on small scenes and checks its packets, index counts,
 * revisions and the lifetime of its volumes. Most tests go through Frame, which captures the
 * records under a new stamp, begins the frame, prepares one light and ends it. Tests that need two
 * lights in one frame call BeginFrame, Prepare and EndFrame themselves. The list of all records
 * and the list of prepared ones are separate, which lets a caster stay eligible while no light
 * uses it. One topology provider and one diagnostics object serve every backend a test creates.
 */
using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;
using Kestrune.Tests.Runtime.Discovery;
using Kestrune.Tests.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>The CPU backend over real records and topologies: packets, rebuilds, retention and failures.</summary>
public sealed class CpuShadowVolumeBackendTests : SceneTestBase
{
    /// <summary>
    /// The default light of Frame. It points towards the light and lights three faces of an
    /// axis-aligned cube. It has no engine identity, so changing its direction updates the same
    /// volume and does not start a second one.
    /// </summary>
    private static readonly ShadowVolumeLight Diagonal = ShadowVolumeLight.Directional(new Vector3(1f, 1f, 1f));
    private readonly StencilShadowDiagnostics diagnostics = new(enabled: true);
    private readonly ShadowVolumeTopologyProvider provider;
    /// <summary>
    /// Advances together with the stamp in BeginFrame, so each frame a test runs has a new number
    /// and a new stamp.
    /// </summary>
    private int frame;
    private uint stamp;

    public CpuShadowVolumeBackendTests()
    {
        provider = new ShadowVolumeTopologyProvider(null, diagnostics);
    }

    /// <summary>
    /// The provider goes before the base class cleans up the scene.
    /// </summary>
    public override void Dispose()
    {
        provider.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ACubeLitDiagonallyBecomesOneClosedVolumeEvenWhenListedTwice()
    {
        using var backend = Backend();
        var record = Record(CreateMeshRenderer("cube"));

        // The record is eligible once but prepared twice in the same call; the duplicate must not
        // yield a second packet.
        Frame(backend, [record], [record, record]);

        var packet = Assert.Single(backend.DrawPackets);
        // Two caps of 6 triangles take 36 indices, and the cube's 6 silhouette edges take another
        // 36 as quads of two triangles each.
        Assert.Equal(72, packet.IndexCount);
        Assert.Same(record, packet.Record);
        Assert.Equal(record.RendererId, packet.RendererId);
        Assert.Equal(new IndexRange(0, 1), Assert.Single(backend.PacketRanges));
        // The packet carries the matrix captured for the frame, so volume and caster are placed
        // alike.
        Assert.Equal(packet.LocalToWorld, record.CapturedLocalToWorld);
        Assert.Equal(72, packet.Mesh.GetSubMesh(0).IndexCount);
    }

    [Fact]
    public void ACasterFacingAwayGivesNoPacketButItsRangeStays()
    {
        using var backend = Backend();
        var renderer = CreateMeshRenderer("triangle", mesh: TestMaterials.SubMeshes(1));
        var record = Record(renderer);

        // The triangle faces -Z: the first light is behind it, the second in front.
        BeginFrame(backend, [record]);
        // The two lights have different ids, so each has its own volume and neither build
        // overwrites the other.
        backend.Prepare([record], ShadowVolumeLight.Directional(new HalvexObjectId(1), new Vector3(0f, 0f, 1f)));
        backend.Prepare([record], ShadowVolumeLight.Directional(new HalvexObjectId(2), new Vector3(0f, 0f, -1f)));
        backend.EndFrame();

        // Every Prepare adds a range in call order, even an empty one, so the ranges can be
        // matched to the lights by position.
        Assert.Equal([new IndexRange(0, 0), new IndexRange(0, 1)], backend.PacketRanges);
        // Two caps of one triangle give 6 indices and three open edges give 18, together 24.
        Assert.Equal(24, Assert.Single(backend.DrawPackets).IndexCount);
    }

    /// <summary>
    /// Revision is the evidence: it must stay the same when a frame changes nothing and rise by
    /// exactly one for each change of caster or light.
    /// </summary>
    [Fact]
    public void VolumesAreRebuiltOnlyWhenTheCasterOrTheLightMoves()
    {
        using var backend = Backend();
        var renderer = CreateMeshRenderer("cube");
        var record = Record(renderer);

        Frame(backend, [record], [record]);
        var first = Assert.Single(backend.DrawPackets).Revision;
        Frame(backend, [record], [record]);
        Assert.Equal(first, Assert.Single(backend.DrawPackets).Revision);

        // A translation does not change a directional volume's indices, but it is a new transform.
        renderer.Transform.Position = new Vector3(2f, 0f, 0f);
        Frame(backend, [record], [record]);
        Assert.Equal(first + 1, Assert.Single(backend.DrawPackets).Revision);

        // A change of 0.001 in one component is enough for a rebuild. The revision continues at
        // first + 2 because the volume is kept and not replaced.
        Frame(backend, [record], [record], ShadowVolumeLight.Directional(new Vector3(1f, 1f, 1.001f)));
        Assert.Equal(first + 2, Assert.Single(backend.DrawPackets).Revision);
        Assert.Equal(new Vector3(2f, 0f, 0f), Assert.Single(backend.DrawPackets).LocalToWorld.Translation);
    }

    /// <summary>
    /// The rows differ in the mesh and in the expected retention: 300 unused frames for the plain
    /// cube, 60 for the sphere with mesh LODs.
    /// </summary>
    [Theory]
    [InlineData(false, 300)]
    [InlineData(true, 60)]
    public void AnActiveCasterKeepsAnUnusedLightsVolumeForItsRetention(bool meshLods, int frames)
    {
        using var backend = Backend();
        var mesh = meshLods ? MeshGenerators.SphereWithLods(0.5f, 16, 8, 2) : MeshGenerators.Cube();
        var record = Record(CreateMeshRenderer("caster", mesh: mesh));
        record.RefreshMeshLods();
        Frame(backend, [record], [record]);
        Assert.Equal(1, backend.DebugStateCount);

        // Still eligible, but prepared for no light any more.
        for (var i = 0; i < frames; i++)
        {
            // The record is still passed to the backend's BeginFrame, but Prepare gets an empty
            // list, so the volume ages without being used.
            Frame(backend, [record], []);
        }

        Assert.Equal(1, backend.DebugStateCount);
        // The limit is exact: after 300 unused frames the cube's volume still exists, and frame
        // 301 removes it.
        Frame(backend, [record], []);
        Assert.Equal(0, backend.DebugStateCount);
    }

    /// <summary>
    /// Covers both ways out: a disabled renderer is dropped when the next frame begins, and one
    /// that stops casting is dropped by Prune alone.
    /// </summary>
    [Fact]
    public void ACasterThatStopsBeingEligibleLosesItsVolumesAtTheNextFrameOrPrune()
    {
        using var backend = Backend();
        var a = CreateMeshRenderer("a");
        var b = CreateMeshRenderer("b", new Vector3(3f, 0f, 0f));
        var records = new[] { Record(a), Record(b) };
        Frame(backend, records, records);
        Assert.Equal(2, backend.DebugStateCount);

        a.Enabled = false;
        // The disabled caster is still in both lists, so it must be rejected by its state and not
        // by its absence.
        Frame(backend, records, records);
        Assert.Equal(1, backend.DebugStateCount);
        Assert.Equal(1, backend.DebugSourceCount);

        b.ShadowCastingMode = ShadowCastingMode.Off;
        // No capture happens after the casting mode changed, so Prune has to notice it without a
        // new frame. It also withdraws the packets of the last frame.
        backend.Prune(records);
        Assert.Equal(0, backend.DebugStateCount);
        Assert.Empty(backend.DrawPackets);
    }

    [Fact]
    public void TwoBuildsOfOneVolumeBeforeItsUploadStillUploadTheVertices()
    {
        // Two lights without an engine identity share a volume; the second build must not lose the first's vertices.
        using var backend = Backend();
        var record = Record(CreateMeshRenderer("triangle", mesh: TestMaterials.SubMeshes(1)));
        BeginFrame(backend, [record]);
        backend.Prepare([record], ShadowVolumeLight.Directional(new Vector3(0f, 0f, 1f)));
        // The first light sees the back of the triangle and yields no indices; this one yields 24.
        // Both builds precede EndFrame, so the mesh must end up with the second build's indices
        // and with vertices.
        backend.Prepare([record], ShadowVolumeLight.Directional(new Vector3(0f, 0f, -1f)));
        backend.EndFrame();

        var packet = backend.DrawPackets[^1];
        Assert.Equal(24, packet.IndexCount);
        // Three corners stored twice, once for each end of the volume.
        Assert.Equal(6, packet.Mesh.VertexCount);
    }

    /// <summary>
    /// The renderer stays the same while its mesh changes, so the old volume must be destroyed and
    /// not kept beside the new one.
    /// </summary>
    [Fact]
    public void ANewMeshReplacesTheOldVolumesUnderTheSameKey()
    {
        using var backend = Backend();
        var renderer = CreateMeshRenderer("caster");
        var first = Record(renderer);
        Frame(backend, [first], [first]);
        var oldMesh = Assert.Single(backend.DrawPackets).Mesh;

        renderer.MeshFilter!.SharedMesh = MeshGenerators.Box(new Vector3(1f, 2f, 3f));
        // A record takes its mesh when it is constructed, so the swapped mesh needs a new record.
        var second = Record(renderer);
        Frame(backend, [second], [second]);

        Assert.NotSame(oldMesh, Assert.Single(backend.DrawPackets).Mesh);
        Assert.False(oldMesh.IsAlive);
        Assert.Equal(1, backend.DebugStateCount);
    }

    [Fact]
    public void SkinnedMeshesWithHalfPrecisionPositionsAreSkippedWithOneWarning()
    {
        using var backend = Backend();
        var halfMesh = MeshGenerators.Cube();
        halfMesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float16);
        var skinned = CreateSkinnedRenderer("skinned", mesh: halfMesh);
        // This caster gets its own cube because the format change alters the mesh itself. It shows
        // that half precision is refused only for skinned casters.
        var staticHalf = CreateMeshRenderer("static", new Vector3(3f, 0f, 0f), MeshGenerators.Cube());
        staticHalf.MeshFilter!.SharedMesh!.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float16);
        var records = new[] { Record(skinned), Record(staticHalf) };

        var warnings = new List<LogEntry>();
        void OnLog(LogEntry e) => warnings.Add(e);
        // Log.Message is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting entries from later tests.
        Log.Message += OnLog;
        try
        {
            Frame(backend, records, records);
            // The second frame meets the same skinned mesh again and must not repeat the warning.
            Frame(backend, records, records);
        }
        finally
        {
            Log.Message -= OnLog;
        }

        Assert.Same(records[1], Assert.Single(backend.DrawPackets).Record);
        // The warning has to name both the renderer and the format it needs, so that a user can
        // act on it.
        Assert.Single(warnings, w => w.Message.Contains("'skinned'", StringComparison.Ordinal) && w.Message.Contains("Float32", StringComparison.Ordinal));
    }

    [Fact]
    public void ArgumentsAreCheckedAndDisposalIsFinal()
    {
        Assert.Equal("topologyProvider", Assert.Throws<ArgumentNullException>(() => new CpuShadowVolumeBackend(null!, diagnostics)).ParamName);
        Assert.Equal("diagnostics", Assert.Throws<ArgumentNullException>(() => new CpuShadowVolumeBackend(provider, null!)).ParamName);
        Assert.Equal("weldTolerance", Assert.Throws<ArgumentOutOfRangeException>(() => new CpuShadowVolumeBackend(provider, diagnostics, -1, 0f)).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => new CpuShadowVolumeBackend(provider, diagnostics, -1, float.NaN));

        var backend = Backend();
        var record = Record(CreateMeshRenderer("cube"));
        Frame(backend, [record], [record]);
        // Fetched before Dispose, because DrawPackets throws afterwards and the mesh is needed to
        // show that it was destroyed.
        var mesh = Assert.Single(backend.DrawPackets).Mesh;
        backend.Dispose();
        // A repeated Dispose must be harmless.
        backend.Dispose();
        Assert.False(mesh.IsAlive);
        Assert.Equal(nameof(CpuShadowVolumeBackend), Assert.Throws<ObjectDisposedException>(() => backend.Prepare([record], Diagonal)).ObjectName);
        Assert.Throws<ObjectDisposedException>(() => backend.DrawPackets);
        Assert.Equal("records", Assert.Throws<ArgumentNullException>(() => Backend().Prepare(null!, Diagonal)).ParamName);
    }

    /// <summary>
    /// A new backend on the shared provider with the default settings.
    /// </summary>
    private CpuShadowVolumeBackend Backend() => new(provider, diagnostics);

    /// <summary>
    /// Builds a record without a registry. The renderer must already have a mesh to draw.
    /// </summary>
    private static ShadowCasterRecord Record(Renderer renderer) => new(renderer, renderer.DrawnMesh!);

    /// <summary>
    /// Captures every record under the new stamp before the backend begins the frame with that same
    /// stamp, so the backend works on this frame's transforms and renderer state. Leaves the frame
    /// open for the caller to prepare and end.
    /// </summary>
    private void BeginFrame(CpuShadowVolumeBackend backend, ShadowCasterRecord[] all)
    {
        frame++;
        stamp++;
        foreach (var r in all)
        {
            r.Capture(new Stamp(stamp), -1);
        }

        backend.BeginFrame(all, frame, new Stamp(stamp));
    }

    /// <summary>
    /// One complete frame for one light. Without a light it uses Diagonal, and the prepared list
    /// may be empty or contain duplicates.
    /// </summary>
    private void Frame(CpuShadowVolumeBackend backend, ShadowCasterRecord[] all, ShadowCasterRecord[] prepared, ShadowVolumeLight? light = null)
    {
        BeginFrame(backend, all);
        backend.Prepare(prepared, light ?? Diagonal);
        backend.EndFrame();
    }
}
