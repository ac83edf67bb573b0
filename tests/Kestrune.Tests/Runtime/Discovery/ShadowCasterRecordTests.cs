/*
 * Checks how a caster record freezes eligibility, bounds, matrix and detail levels under a stamp,
 * and how a retention object uses such records to decide which volumes and sources may be
 * released. The tests capture a record under one stamp, change the scene and ask again:
 * eligibility and matrix come from the capture when the stamp matches and from the live renderer
 * when it does not. Tests with a LodGroup first let a registry scan tie records to group levels,
 * then call Select on the group's wrapper with the stamp used for the captures, and only then
 * capture.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Tests.Runtime.Discovery;

public sealed class ShadowCasterRecordTests : SceneTestBase
{
    /// <summary>
    /// Minus one has all 32 bits set, so this mask excludes no layer and eligibility hangs on the
    /// renderer's other state.
    /// </summary>
    private const int AllLayers = -1;
    /// <summary>
    /// The tests depend on the two stamps being unequal: a capture made under one must not answer
    /// for the other.
    /// </summary>
    private static readonly Stamp First = new(1);
    private static readonly Stamp Second = new(2);

    [Fact]
    public void CaptureStoresBoundsAndMatrixOfAnEligibleCaster()
    {
        var renderer = CreateMeshRenderer("caster", new Vector3(3f, 0f, 0f));
        var record = new ShadowCasterRecord(renderer, renderer.DrawnMesh!);

        record.Capture(First, AllLayers);
        // Moving the renderer after the capture pulls the two answers apart: x = 3 can now come
        // only from the capture, x = 9 only from the live transform.
        renderer.Transform.Position = new Vector3(9f, 0f, 0f);

        Assert.True(record.IsEligibleAt(First, AllLayers));
        Assert.False(record.IsLodDormant(First));
        Assert.Equal(new Bounds(new Vector3(3f, 0f, 0f), new Vector3(0.5f)), record.CapturedBounds);
        Assert.Equal(new Vector3(3f, 0f, 0f), record.GetLocalToWorld(First).Translation);

        // Another stamp, or none: the live state.
        Assert.Equal(new Vector3(9f, 0f, 0f), record.GetLocalToWorld(Second).Translation);
        Assert.Equal(new Vector3(9f, 0f, 0f), record.GetLocalToWorld(Stamp.None).Translation);
        renderer.Enabled = false;
        // The renderer is disabled by now, so a true answer under First proves that the captured
        // flag is used and the live state is not consulted.
        Assert.True(record.IsEligibleAt(First, AllLayers));
        Assert.False(record.IsEligibleAt(Second, AllLayers));
        Assert.False(record.IsEligibleAt(Stamp.None, AllLayers));
    }

    [Fact]
    public void CaptureOfAnIneligibleCasterIsAllZero()
    {
        var renderer = CreateMeshRenderer("caster", new Vector3(3f, 0f, 0f), layer: 4);
        var record = new ShadowCasterRecord(renderer, renderer.DrawnMesh!);

        // The mask clears bit 4 alone, which is the caster's layer, so the layer is the one thing
        // that makes this otherwise valid caster ineligible.
        record.Capture(First, ~(1 << 4));

        Assert.False(record.CapturedEligible);
        Assert.False(record.CapturedLodDormant);
        Assert.Equal(default, record.CapturedBounds);
        // A default matrix is all zeros, not the identity. Returning it would collapse the caster
        // to a point, hence the fallback to the live matrix checked below.
        Assert.Equal(default, record.CapturedLocalToWorld);

        // The live matrix stands in where nothing was captured.
        Assert.Equal(new Vector3(3f, 0f, 0f), record.GetLocalToWorld(First).Translation);
    }

    [Fact]
    public void CasterWhoseLodLevelDoesNotCastIsDormantButStillGetsItsDrawnMeshLevel()
    {
        var near = CreateMeshRenderer("near");
        var far = CreateMeshRenderer("far", mesh: MeshGenerators.SphereWithLods(radius: 1f, lodCount: 4));
        far.Transform.Position = new Vector3(0f, 0f, 10000f);
        var group = Create("group").AddComponent<LodGroup>();
        // The array order gives the levels: near belongs to level 0 and far to level 1, so showing
        // level 0 leaves far without a visible level.
        group.SetLods([new Lod(0.5f, [near]), new Lod(0.1f, [far])]);
        group.Size = 1f;
        var registry = new ShadowCasterRegistry(AllLayers, 1f, new StencilShadowDiagnostics(false));
        // The scan creates the records and links them to their group levels; without it there
        // would be no wrapper to select on and no level mask on the records.
        registry.RefreshNow();
        var wrapper = Assert.Single(registry.LodGroups);
        var farRecord = registry.Records.Single(r => r.Renderer == far);
        var nearRecord = registry.Records.Single(r => r.Renderer == near);

        // Level 0 shows (orthographic height scale 1 x size 1); far lies 10 km away:
        // 0.002 x 10000 over the sphere's diameter 2 sqrt 3 gives log2 5.77 = 2.53, mesh level 2.
        var view = new LodCameraView(new HalvexObjectId(1), Vector3.Zero, false, 90f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1000f, 1f);
        // The group level is chosen with an orthographic view, where far's distance plays no part:
        // height 1 is above the 0.5 threshold, so level 0 wins. This has to run before the
        // captures and with their stamp, because they look up the level selected for First.
        wrapper.Select(First, new LodCameraView(new HalvexObjectId(1), Vector3.Zero, true, 0.5f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1000f, 1f));
        farRecord.CaptureForView(First, AllLayers, view);
        nearRecord.CaptureForView(First, AllLayers, view);

        Assert.False(farRecord.CapturedEligible);
        // Dormant is narrower than ineligible: far could cast, but its group level is not the one
        // showing. The flag belongs to the capture, so Second does not report it.
        Assert.True(farRecord.CapturedLodDormant);
        Assert.True(farRecord.IsLodDormant(First));
        Assert.False(farRecord.IsLodDormant(Second));
        Assert.Equal(default, farRecord.CapturedBounds);
        Assert.Equal(default, farRecord.CapturedLocalToWorld);
        // The two level getters part here. The drawn mesh level is still worked out from the view,
        // while the volume's level stays at 0 for a caster that was not captured as eligible.
        Assert.Equal(2, farRecord.GetDrawnMeshLod(First));
        Assert.Equal(0, farRecord.GetMeshLod(First));
        Assert.False(farRecord.IsLodLevelCasting(First));
        Assert.False(farRecord.IsLodLevelDrawn(First));
        Assert.True(nearRecord.CapturedEligible);
        Assert.True(nearRecord.IsLodLevelCasting(First));

        // Outside the selected capture the level masks do not restrict anything.
        Assert.True(farRecord.IsLodLevelCasting(Second));
        Assert.True(farRecord.IsLodLevelDrawn(Stamp.None));
        registry.Dispose();
    }

    /// <summary>
    /// The columns are mode, distance, forced level, expected volume level and expected drawn
    /// level. The computed value is rounded down: at 5000, 10 / 3.464 = 2.89 and log2 gives 1.53,
    /// so level 1. A forced level of -1 leaves the choice to the distance, and a forced 5 is held
    /// to 3, the last of the four levels. Lod0 pins the volume only; the drawn level still follows
    /// the camera.
    /// </summary>
    [Theory]
    // A unit sphere's box has radius sqrt 3: c = log2(0.002 d / 3.464).
    [InlineData(ShadowLodMode.MatchCamera, 10000f, -1, 2, 2)] // 2.53
    [InlineData(ShadowLodMode.Lod0, 10000f, -1, 0, 2)]
    [InlineData(ShadowLodMode.MatchCamera, 5000f, -1, 1, 1)] // 1.53
    [InlineData(ShadowLodMode.MatchCamera, 3000f, -1, 0, 0)] // 0.79
    [InlineData(ShadowLodMode.MatchCamera, 3000f, 5, 3, 3)]
    [InlineData(ShadowLodMode.MatchCamera, 3000f, 0, 0, 0)]
    public void MeshLevelOfTheVolumeFollowsTheCameraUnlessLod0(ShadowLodMode mode, float distance, int forced, int volumeLevel, int drawnLevel)
    {
        var renderer = CreateMeshRenderer("caster", new Vector3(0f, 0f, distance), MeshGenerators.SphereWithLods(radius: 1f, lodCount: 4));
        renderer.ForceMeshLod = forced;
        var record = new ShadowCasterRecord(renderer, renderer.DrawnMesh!);
        // This record is built by hand, so no registry scan has read the mesh's levels; they are
        // read here before the capture has to choose among them.
        record.RefreshMeshLods();
        var view = new LodCameraView(new HalvexObjectId(1), Vector3.Zero, false, 90f, 1f, 0, mode, 1, 0f, 0.5f, 1000f, 1f);

        record.CaptureForView(First, AllLayers, view);

        Assert.Equal(volumeLevel, record.GetMeshLod(First));
        Assert.Equal(drawnLevel, record.GetDrawnMeshLod(First));
        // Unlike the matrix and eligibility, mesh levels have no live fallback: a stamp that does
        // not match gives level 0.
        Assert.Equal(0, record.GetMeshLod(Stamp.None));
        Assert.Equal(0, record.GetDrawnMeshLod(Second));

        // A plain capture forgets the levels.
        record.Capture(Second, AllLayers);
        Assert.Equal(0, record.GetMeshLod(Second));
        Assert.Equal(0, record.GetDrawnMeshLod(Second));
    }

    [Fact]
    public void RendererBiasShiftsTheMeshLevel()
    {
        var renderer = CreateMeshRenderer("caster", new Vector3(0f, 0f, 5000f), MeshGenerators.SphereWithLods(radius: 1f, lodCount: 4));
        renderer.MeshLodSelectionBias = 1f;
        var record = new ShadowCasterRecord(renderer, renderer.DrawnMesh!);
        record.RefreshMeshLods();

        record.CaptureForView(First, AllLayers, new LodCameraView(new HalvexObjectId(1), Vector3.Zero, false, 90f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1000f, 1f));

        // The bias is added before rounding down: 1.53 + 1 = 2.53 gives level 2, where the same
        // distance without bias gives level 1.
        Assert.Equal(2, record.GetMeshLod(First)); // 1.53 + 1
    }

    [Fact]
    public void MeshLevelsOfAGoneMeshCountAsOne()
    {
        var mesh = MeshGenerators.SphereWithLods(lodCount: 3);
        var renderer = CreateMeshRenderer("caster", mesh: mesh);
        var record = new ShadowCasterRecord(renderer, mesh);
        record.RefreshMeshLods();
        Assert.Equal(3, record.MeshLodCount);

        Destroy(mesh);
        // Refreshing after the destruction falls back to one level instead of zero, so level 0
        // stays a valid choice even for a dead mesh.
        record.RefreshMeshLods();

        Assert.Equal(1, record.MeshLodCount);
        Assert.False(record.IsEligible(AllLayers));
    }

    [Fact]
    public void MembershipWithoutAGroupHasNoLevels()
    {
        var renderer = CreateMeshRenderer("caster");
        var record = new ShadowCasterRecord(renderer, renderer.DrawnMesh!);
        var wrapper = new ShadowCasterLodGroup(Create("group").AddComponent<LodGroup>());

        // Bit i stands for group level i, so 0b101 means levels 0 and 2.
        record.SetLodMembership(wrapper, 0b101);
        Assert.Equal(0b101, record.LodLevelMask);
        // The same mask is passed again without a group and must be dropped, because level bits
        // mean nothing without a group to select a level.
        record.SetLodMembership(null, 0b101);

        Assert.Null(record.LodGroup);
        Assert.Equal(0, record.LodLevelMask);
    }

    [Fact]
    public void RetentionSortsRenderersByTheirCaptureOrTheLiveTest()
    {
        var active = CreateMeshRenderer("active");
        var dormant = CreateMeshRenderer("dormant");
        var uncaptured = CreateMeshRenderer("uncaptured");
        var gone = CreateMeshRenderer("gone");
        var group = Create("group").AddComponent<LodGroup>();
        group.SetLods([new Lod(0.5f, [active]), new Lod(0.1f, [dormant])]);
        using var registry = new ShadowCasterRegistry(AllLayers, 1f, new StencilShadowDiagnostics(false));
        registry.RefreshNow();
        registry.LodGroups[0].Select(First, new LodCameraView(new HalvexObjectId(1), Vector3.Zero, true, 0.5f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1000f, 1f));
        var records = registry.Records.ToList();
        foreach (var r in records)
        {
            // One record is left without a capture so that Collect has to sort it by the live
            // test.
            if (r.Renderer != uncaptured)
            {
                r.Capture(First, AllLayers);
            }
        }

        Destroy(gone);
        // A null entry in the list must be skipped, not end the collection with an exception.
        records.Add(null!);
        var retention = new ShadowVolumeRetention();
        retention.Collect(records, First, AllLayers);

        var ids = records.Where(r => r is not null).ToDictionary(r => r.Renderer.Name, r => r.RendererId);
        Assert.True(retention.IsActive(ids["active"]));
        Assert.True(retention.IsDormant(ids["dormant"]));
        Assert.True(retention.IsActive(ids["uncaptured"]));

        // Captured while alive: the capture decides, not the later destruction.
        Assert.True(retention.IsActive(ids["gone"]));
        // No capture matches Stamp.None, so this pass uses the live test throughout and replaces
        // the earlier result. The destroyed renderer drops out, and the dormant one counts as
        // active because dormancy is known only from a capture.
        retention.Collect(records, Stamp.None, AllLayers);
        Assert.False(retention.IsActive(ids["gone"]));
        Assert.True(retention.IsActive(ids["dormant"]));
    }

    /// <summary>
    /// Age is current minus last used, and the limit itself is still kept: 1000 - 700 = 300 stays,
    /// 301 goes. The limit drops to 60 for active casters with mesh levels and for dormant ones.
    /// Without pruning by age a dormant volume stays even at age 1000, while an unknown id is
    /// released at age 0.
    /// </summary>
    [Theory]
    [InlineData("active", false, 700, 1000, true, false)]
    [InlineData("active", false, 699, 1000, true, true)] // older than 300 frames
    [InlineData("active", true, 940, 1000, true, false)]
    [InlineData("active", true, 939, 1000, true, true)] // mesh levels: 60 frames
    [InlineData("dormant", false, 940, 1000, true, false)]
    [InlineData("dormant", false, 939, 1000, true, true)]
    [InlineData("dormant", false, 0, 1000, false, false)] // not pruning by age
    [InlineData("unknown", false, 1000, 1000, false, true)] // neither active nor dormant
    public void RetentionReleasesVolumesByAge(string who, bool hasMeshLods, int lastUsed, int current, bool pruneByAge, bool release)
    {
        var retention = RetentionWith(out var activeId, out var dormantId);
        var id = who switch { "active" => activeId, "dormant" => dormantId, _ => new HalvexObjectId(123456789) };

        Assert.Equal(release, retention.ShouldReleaseVolume(id, lastUsed, hasMeshLods, current, pruneByAge));
    }

    /// <summary>
    /// A source goes once no volume uses it and it is at least two frames old: 100 - 98 = 2
    /// releases, 100 - 99 = 1 keeps. One remaining volume keeps it at any age shown, but an unknown
    /// id is released even with three volumes and use in the current frame.
    /// </summary>
    [Theory]
    [InlineData("active", 0, 98, 100, true)]
    [InlineData("active", 0, 99, 100, false)] // used last frame
    [InlineData("dormant", 1, 0, 100, false)] // still used by a volume
    [InlineData("unknown", 3, 100, 100, true)]
    public void RetentionReleasesSourcesWithoutVolumes(string who, int volumes, int lastUsed, int current, bool release)
    {
        var retention = RetentionWith(out var activeId, out var dormantId);
        var id = who switch { "active" => activeId, "dormant" => dormantId, _ => new HalvexObjectId(123456789) };

        Assert.Equal(release, retention.ShouldReleaseSource(id, volumes, lastUsed, current));
    }

    [Fact]
    public void RecordNeedsARendererAndAMesh()
    {
        var renderer = CreateMeshRenderer("caster");
        Assert.Equal("renderer", Assert.Throws<ArgumentNullException>(() => new ShadowCasterRecord(null!, renderer.DrawnMesh!)).ParamName);
        Assert.Equal("sourceMesh", Assert.Throws<ArgumentNullException>(() => new ShadowCasterRecord(renderer, null!)).ParamName);
    }

    /// <summary>
    /// Builds a retention that knows one active and one dormant renderer, by scan, Select, Capture
    /// and Collect in that order. The registry is disposed on return, so the retention has to
    /// answer from what Collect stored.
    /// </summary>
    private ShadowVolumeRetention RetentionWith(out HalvexObjectId activeId, out HalvexObjectId dormantId)
    {
        var active = CreateMeshRenderer("active");
        var dormant = CreateMeshRenderer("dormant");
        var group = Create("group").AddComponent<LodGroup>();
        group.SetLods([new Lod(0.5f, [active]), new Lod(0.1f, [dormant])]);
        using var registry = new ShadowCasterRegistry(AllLayers, 1f, new StencilShadowDiagnostics(false));
        registry.RefreshNow();
        registry.LodGroups[0].Select(First, new LodCameraView(new HalvexObjectId(1), Vector3.Zero, true, 0.5f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1000f, 1f));
        foreach (var r in registry.Records)
        {
            r.Capture(First, AllLayers);
        }

        var retention = new ShadowVolumeRetention();
        retention.Collect(registry.Records, First, AllLayers);
        // The ids are taken from the renderers and not from the records, so the lookups also
        // depend on both yielding the same id.
        activeId = HalvexObjectId.Of(active);
        dormantId = HalvexObjectId.Of(dormant);
        return retention;
    }
}
