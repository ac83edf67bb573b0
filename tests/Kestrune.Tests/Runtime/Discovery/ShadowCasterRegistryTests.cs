/*
 * Checks when a caster registry rescans the scene, which renderers get a record, how long a record
 * lives and how LOD groups are tied to records. RefreshIfNeeded takes the time from its caller and
 * returns whether it scanned, so the tests move the clock by hand; RefreshNow scans at once. A
 * requested refresh, a scene load or a scene unload makes the next RefreshIfNeeded scan before the
 * interval is over. Records are compared by reference across scans to tell a kept record from a
 * fresh one.
 */
using System.Numerics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Tests.Runtime.Discovery;

public sealed class ShadowCasterRegistryTests : SceneTestBase
{
    /// <summary>
    /// The probe times 0.1 and 0.2 used after a scan at 0 lie below this value, so a scan at those
    /// times must have a cause other than the clock.
    /// </summary>
    private const float Interval = 0.5f;
    private const int AllLayers = -1;

    /// <summary>
    /// Shared with the extra registries that some tests create, so disposing one of those also
    /// clears the warnings held here.
    /// </summary>
    private readonly StencilShadowDiagnostics diagnostics = new(enabled: true);
    private readonly ShadowCasterRegistry registry;

    /// <summary>
    /// xUnit constructs the class again for each test case, so a case starts with a registry that
    /// has not scanned yet.
    /// </summary>
    public ShadowCasterRegistryTests()
    {
        registry = new ShadowCasterRegistry(AllLayers, Interval, diagnostics);
    }

    /// <summary>
    /// Ways in which a renderer without a record becomes eligible. Except for Created, each value
    /// needs an arm in both switches of the test: the first puts the obstacle in place, the second
    /// removes it. Neither switch has a default arm, so a forgotten one shows up only as a failing
    /// assertion.
    /// </summary>
    public enum Change
    {
        Created,
        Enabled,
        Activated,
        ParentActivated,
        ShadowsTurnedOn,
        MovedIntoMask,
        MeshAssigned,
    }

    /// <summary>
    /// Causes for the next scan. IntervalPassed moves the clock to the due time; the other two must
    /// work while the clock is still short of it.
    /// </summary>
    public enum Trigger
    {
        RequestRefresh,
        IntervalPassed,
        SceneLoaded,
    }

    /// <summary>
    /// Plain and NoMeshHolder have no arm in the switch that applies these states: the first needs
    /// no change and the second is produced by how the renderer is built.
    /// </summary>
    public enum RendererState
    {
        Plain,
        Disabled,
        ShadowsOff,
        ShadowsOnly,
        TwoSided,
        Inactive,
        InactiveParent,
        LayerOutsideMask,
        NoMeshHolder,
        EmptyMeshHolder,
        DestroyedMesh,
        DestroyedRenderer,
        ForcedOff,
    }

    /// <summary>
    /// Pairs each change with each trigger, 7 x 3 = 21 cases. New enum values join by themselves.
    /// </summary>
    public static TheoryData<Change, Trigger> RunTimeChanges()
    {
        var data = new TheoryData<Change, Trigger>();
        foreach (var change in Enum.GetValues<Change>())
        {
            foreach (var trigger in Enum.GetValues<Trigger>())
            {
                data.Add(change, trigger);
            }
        }

        return data;
    }

    public override void Dispose()
    {
        // The registry listens to scene events until it is disposed, so it is released before the
        // base class cleans up. After the disposal test this is a repeated call, which Dispose has
        // to tolerate.
        registry.Dispose();
        base.Dispose();
    }

    [Fact]
    public void FirstCallScansAndLaterCallsWaitForTheInterval()
    {
        var first = CreateMeshRenderer("first");
        Assert.True(registry.RefreshIfNeeded(10f));
        Assert.Same(first, Assert.Single(registry.Records).Renderer);

        CreateMeshRenderer("second");
        // The scan at 10 sets the next one for 10.5. At 10.25 the call must return false and leave
        // the second renderer undiscovered.
        Assert.False(registry.RefreshIfNeeded(10f + (Interval * 0.5f)));
        Assert.Single(registry.Records);

        // 10 + 0.5 is exactly the due time, which already counts as due.
        Assert.True(registry.RefreshIfNeeded(10f + Interval));
        Assert.Equal(2, registry.Records.Count);
    }

    [Theory]
    [MemberData(nameof(RunTimeChanges))]
    public void CasterMadeEligibleAtRunTimeAppearsOnTheNextTriggeredScan(Change change, Trigger trigger)
    {
        // A layer the registry does not see, for the layer case.
        using var masked = new ShadowCasterRegistry(~(1 << 7), Interval, diagnostics);
        // Only the layer case needs a mask that can reject something. The masked registry sees
        // every layer but 7, and the caster starts on 7.
        var target = change == Change.MovedIntoMask ? masked : registry;
        MeshRenderer? renderer = null;
        GameObject? parent = null;
        if (change != Change.Created)
        {
            parent = change == Change.ParentActivated ? Create("parent") : null;
            renderer = CreateMeshRenderer("caster", mesh: change == Change.MeshAssigned ? null : MeshGenerators.Cube());
            if (parent is not null)
            {
                renderer.Transform.SetParent(parent.Transform);
            }

            switch (change)
            {
                case Change.Enabled: renderer.Enabled = false; break;
                case Change.Activated: renderer.GameObject.SetActive(false); break;
                case Change.ParentActivated: parent!.SetActive(false); break;
                case Change.ShadowsTurnedOn: renderer.ShadowCastingMode = ShadowCastingMode.Off; break;
                case Change.MovedIntoMask: renderer.GameObject.Layer = 7; break;
                // The component that holds the mesh stays and only its mesh is taken away, so
                // assigning a mesh later is the whole change.
                case Change.MeshAssigned: renderer.GameObject.GetComponent<MeshFilter>()!.SharedMesh = null; break;
            }
        }

        // This first scan shows that the obstacle really hides the caster. It also starts the
        // interval, making 0.5 the next due time.
        Assert.True(target.RefreshIfNeeded(0f));
        Assert.Empty(target.Records);

        switch (change)
        {
            case Change.Created: renderer = CreateMeshRenderer("caster"); break;
            case Change.Enabled: renderer!.Enabled = true; break;
            case Change.Activated: renderer!.GameObject.SetActive(true); break;
            case Change.ParentActivated: parent!.SetActive(true); break;
            case Change.ShadowsTurnedOn: renderer!.ShadowCastingMode = ShadowCastingMode.On; break;
            // Any layer but 7 would do here, since the mask leaves out that one alone.
            case Change.MovedIntoMask: renderer!.GameObject.Layer = 3; break;
            case Change.MeshAssigned: renderer!.GameObject.GetComponent<MeshFilter>()!.SharedMesh = MeshGenerators.Cube(); break;
        }

        // Not yet: nothing asked for a scan and the interval has not passed.
        Assert.False(target.RefreshIfNeeded(0.1f));
        Assert.Empty(target.Records);

        // 0.2 is short of the due time 0.5, so a scan there can come only from the request or the
        // scene load. The interval case moves the time to 0.5 instead.
        var time = 0.2f;
        switch (trigger)
        {
            // The request is static and names no registry; the one under test has to notice it at
            // its next RefreshIfNeeded call.
            case Trigger.RequestRefresh: ShadowCasterDiscovery.RequestRefresh(); break;
            case Trigger.IntervalPassed: time = Interval; break;
            case Trigger.SceneLoaded: SceneManager.CreateScene("another"); break;
        }

        Assert.True(target.RefreshIfNeeded(time));
        Assert.Same(renderer, Assert.Single(target.Records).Renderer);
    }

    /// <summary>
    /// ForcedOff still gets a record: turning off a renderer's drawing does not take it out of
    /// discovery, whereas disabling it or setting its shadow mode to Off does.
    /// </summary>
    [Theory]
    [InlineData(RendererState.Plain, true)]
    [InlineData(RendererState.ShadowsOnly, true)]
    [InlineData(RendererState.TwoSided, true)]
    [InlineData(RendererState.ForcedOff, true)]
    [InlineData(RendererState.Disabled, false)]
    [InlineData(RendererState.ShadowsOff, false)]
    [InlineData(RendererState.Inactive, false)]
    [InlineData(RendererState.InactiveParent, false)]
    [InlineData(RendererState.LayerOutsideMask, false)]
    [InlineData(RendererState.NoMeshHolder, false)]
    [InlineData(RendererState.EmptyMeshHolder, false)]
    [InlineData(RendererState.DestroyedMesh, false)]
    [InlineData(RendererState.DestroyedRenderer, false)]
    public void OnlyLiveCastingRenderersWithAMeshGetRecords(RendererState state, bool expected)
    {
        // The mask holds bit 2 only, and the renderers are created on layer 2, so they pass the
        // layer check until a state moves them to layer 3.
        using var masked = new ShadowCasterRegistry(1 << 2, Interval, diagnostics);
        MeshRenderer renderer;
        if (state == RendererState.NoMeshHolder)
        {
            renderer = Create("caster", layer: 2).AddComponent<MeshRenderer>();
        }
        else
        {
            renderer = CreateMeshRenderer("caster", layer: 2);
        }

        switch (state)
        {
            case RendererState.Disabled: renderer.Enabled = false; break;
            case RendererState.ShadowsOff: renderer.ShadowCastingMode = ShadowCastingMode.Off; break;
            case RendererState.ShadowsOnly: renderer.ShadowCastingMode = ShadowCastingMode.ShadowsOnly; break;
            case RendererState.TwoSided: renderer.ShadowCastingMode = ShadowCastingMode.TwoSided; break;
            case RendererState.Inactive: renderer.GameObject.SetActive(false); break;
            case RendererState.InactiveParent:
                // The parent is on the accepted layer as well, so its inactivity is the only
                // reason left for the child to be rejected.
                var parent = Create("parent", layer: 2);
                renderer.Transform.SetParent(parent.Transform);
                parent.SetActive(false);
                break;
            case RendererState.LayerOutsideMask: renderer.GameObject.Layer = 3; break;
            case RendererState.EmptyMeshHolder: renderer.GameObject.GetComponent<MeshFilter>()!.SharedMesh = null; break;
            // The holder is left in place and only the mesh it refers to is destroyed, so the scan
            // must treat a destroyed mesh like a missing one.
            case RendererState.DestroyedMesh: Destroy(renderer.GameObject.GetComponent<MeshFilter>()!.SharedMesh!); break;
            case RendererState.DestroyedRenderer: Destroy(renderer); break;
            case RendererState.ForcedOff: renderer.ForceRenderingOff = true; break;
        }

        masked.RefreshNow();
        Assert.Equal(expected, masked.Records.Count == 1);
    }

    [Fact]
    public void PlainRenderersComeBeforeSkinnedOnesInSearchOrder()
    {
        // The skinned renderer is created first on purpose: creation order alone would put it in
        // front, so finding it last proves that plain renderers are listed first.
        var skinned = CreateSkinnedRenderer("skinned");
        var plainA = CreateMeshRenderer("a");
        var plainB = CreateMeshRenderer("b");

        registry.RefreshNow();

        Assert.Equal(new Renderer[] { plainA, plainB, skinned }, registry.Records.Select(r => r.Renderer));
        Assert.True(registry.Records[2].IsSkinned);
        Assert.Same(skinned, registry.Records[2].SkinnedRenderer);
        Assert.False(registry.Records[0].IsSkinned);
    }

    [Fact]
    public void RecordsSurviveScansWhileTheRendererKeepsItsMesh()
    {
        var renderer = CreateMeshRenderer("caster");
        registry.RefreshNow();
        var record = registry.Records[0];
        // The capture marks the record, so the checks below can tell that a scan kept both the
        // object and its captured state.
        record.Capture(new Stamp(3), AllLayers);

        registry.RefreshNow();

        Assert.Same(record, registry.Records[0]);
        Assert.Equal(new Stamp(3), record.CaptureStamp);
        Assert.Same(renderer.GameObject, record.SceneObject);
        Assert.Equal(renderer.InstanceId, record.RendererId.Value);
    }

    /// <summary>
    /// A plain renderer gets its mesh from a MeshFilter and a skinned one holds it itself, so a
    /// mesh switch has to be noticed along both routes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingTheMeshGivesAFreshRecord(bool skinned)
    {
        Renderer renderer = skinned ? CreateSkinnedRenderer("caster") : CreateMeshRenderer("caster");
        registry.RefreshNow();
        var old = registry.Records[0];
        var oldMesh = old.SourceMesh;
        // The old record is given values that differ from the defaults, so state carried over to
        // the new record by mistake would be seen.
        old.Capture(new Stamp(5), AllLayers);
        old.GpuFallbackReason = GpuFallbackReason.OutputOverflow;
        old.FrameDataStamp = new Stamp(5);
        old.ClassificationStamp = new Stamp(5);
        old.KindStamp = new Stamp(5);

        var replacement = MeshGenerators.Sphere();
        if (renderer is SkinnedMeshRenderer s)
        {
            s.SharedMesh = replacement;
        }
        else
        {
            renderer.GameObject.GetComponent<MeshFilter>()!.SharedMesh = replacement;
        }

        registry.RefreshNow();

        var fresh = Assert.Single(registry.Records);
        Assert.NotSame(old, fresh);
        Assert.Same(replacement, fresh.SourceMesh);
        // The old record keeps its old mesh. Code still holding it goes on seeing one consistent
        // mesh rather than one that changes underneath.
        Assert.Same(oldMesh, old.SourceMesh);
        Assert.Equal(Stamp.None, fresh.CaptureStamp);
        Assert.Equal(Stamp.None, fresh.FrameDataStamp);
        Assert.Equal(Stamp.None, fresh.ClassificationStamp);
        Assert.Equal(Stamp.None, fresh.KindStamp);
        Assert.Equal(GpuFallbackReason.None, fresh.GpuFallbackReason);
        // The renderer id does not change with the mesh, so the id alone cannot tell that cached
        // data belongs to the former mesh.
        Assert.Equal(old.RendererId, fresh.RendererId);
    }

    [Fact]
    public void DestroyedRenderersAndMeshesFailTheLiveTestAndLeaveAtTheNextScan()
    {
        var gone = CreateMeshRenderer("destroyed renderer");
        var meshless = CreateMeshRenderer("destroyed mesh");
        var kept = CreateMeshRenderer("kept");
        registry.RefreshNow();
        var goneRecord = registry.Records.Single(r => r.Renderer == gone);
        var meshlessRecord = registry.Records.Single(r => r.Renderer == meshless);

        // One case loses the whole object and the other only its mesh; the live test has to fail
        // for both, although the records still refer to them.
        Destroy(gone.GameObject);
        Destroy(meshless.GameObject.GetComponent<MeshFilter>()!.SharedMesh!);

        // Holders of the old records still get sound answers before the scan.
        Assert.False(goneRecord.IsEligible(AllLayers));
        Assert.False(meshlessRecord.IsEligible(AllLayers));
        var stamp = new Stamp(9);
        // Capturing a destroyed renderer must not throw. It records an ineligible caster with zero
        // bounds and matrix, as for any other ineligible one.
        goneRecord.Capture(stamp, AllLayers);
        Assert.False(goneRecord.IsEligibleAt(stamp, AllLayers));
        Assert.Equal(default, goneRecord.CapturedBounds);
        Assert.Equal(default, goneRecord.CapturedLocalToWorld);

        Assert.True(registry.RefreshIfNeeded(100f));
        Assert.Same(kept, Assert.Single(registry.Records).Renderer);
    }

    [Fact]
    public void SceneUnloadForcesAFullScanBeforeTheInterval()
    {
        var other = SceneManager.CreateScene("other");
        // The caster is created directly in the second scene, so unloading that scene removes it
        // as well.
        var caster = new GameObject("caster", other);
        caster.AddComponent<MeshFilter>().SharedMesh = MeshGenerators.Cube();
        caster.AddComponent<MeshRenderer>();
        Assert.True(registry.RefreshIfNeeded(0f));
        Assert.Single(registry.Records);
        // No scan at 0.1 shows that the scan at 0 used up the scene's creation, so the one at 0.2
        // can be due only to the unload.
        Assert.False(registry.RefreshIfNeeded(0.1f));

        SceneManager.UnloadScene(other);

        Assert.True(registry.RefreshIfNeeded(0.2f));
        Assert.Empty(registry.Records);
    }

    [Fact]
    public void ClockThatWentBackDoesNotPostponeScans()
    {
        // This sets the next due time to 1000.5. If only that were compared, a clock restarted at
        // 0 would wait about a thousand seconds.
        Assert.True(registry.RefreshIfNeeded(1000f));
        CreateMeshRenderer("caster");

        // The engine clock restarted: a due time far in the future must not stall discovery.
        Assert.True(registry.RefreshIfNeeded(0f));
        Assert.Single(registry.Records);
        // The interval is counted again from the restarted clock: the scan at 0 makes 0.5 the due
        // time, so 0.1 has to wait.
        Assert.False(registry.RefreshIfNeeded(0.1f));
    }

    [Fact]
    public void MeshLodRecordsAreCountedAndCarryTheirCurve()
    {
        var lodMesh = MeshGenerators.SphereWithLods(lodCount: 3);
        lodMesh.LodSelectionSlope = 1.5f;
        lodMesh.LodSelectionBias = 0.25f;
        CreateMeshRenderer("plain");
        CreateMeshRenderer("lods", mesh: lodMesh);
        CreateSkinnedRenderer("skinned lods", mesh: MeshGenerators.SphereWithLods(lodCount: 2));

        registry.RefreshNow();

        // Only meshes with more than one level count: the three-level sphere and the skinned
        // two-level one, but not the plain caster, whose count is 1.
        Assert.Equal(2, registry.MeshLodRecordCount);
        var record = registry.Records.Single(r => r.SourceMesh == lodMesh);
        Assert.Equal(3, record.MeshLodCount);
        Assert.Equal(1.5f, record.MeshLodSlope);
        Assert.Equal(0.25f, record.MeshLodBias);
        Assert.Equal(1, registry.Records.Single(r => r.Renderer.Name == "plain").MeshLodCount);
    }

    [Fact]
    public void LodMembershipFollowsTheGroupsLevels()
    {
        var a = CreateMeshRenderer("a");
        var b = CreateMeshRenderer("b");
        var c = CreateMeshRenderer("c");
        var outsider = CreateMeshRenderer("outsider");
        var first = Create("first group").AddComponent<LodGroup>();
        // A renderer's mask has bit i set for each level i that lists it: a is in level 0 (0b001),
        // b in levels 0 and 1 (0b011), c in level 2 (0b100).
        first.SetLods([new Lod(0.5f, [a, b]), new Lod(0.2f, [b]), new Lod(0.1f, [c])]);
        var second = Create("second group").AddComponent<LodGroup>();
        second.SetLods([new Lod(0.5f, [c, outsider])]);

        registry.RefreshNow();

        var recordA = registry.Records.Single(r => r.Renderer == a);
        var recordB = registry.Records.Single(r => r.Renderer == b);
        var recordC = registry.Records.Single(r => r.Renderer == c);
        var recordOutsider = registry.Records.Single(r => r.Renderer == outsider);
        Assert.Equal(0b001, recordA.LodLevelMask);
        Assert.Equal(0b011, recordB.LodLevelMask);

        // Listed in two groups: the first group met keeps it.
        Assert.Same(first, recordC.LodGroup!.Group);
        // The second group lists c in its level 0, yet the mask is not 0b101: bits of different
        // groups are never mixed, since they refer to different selections.
        Assert.Equal(0b100, recordC.LodLevelMask);
        Assert.Same(second, recordOutsider.LodGroup!.Group);
        Assert.Equal(2, registry.LodGroups.Count);
        var firstWrapper = registry.LodGroups.Single(g => g.Group == first);
        // b appears once although two levels list it, so code walking the members handles each
        // record a single time.
        Assert.Equal(new[] { recordA, recordB, recordC }, firstWrapper.Members);
    }

    [Fact]
    public void LodGroupsWithoutCastersAreKeptButNotListedUntilTheyGo()
    {
        var member = CreateMeshRenderer("member");
        // With shadows off the member gets no record, which leaves the group without any caster.
        member.ShadowCastingMode = ShadowCastingMode.Off;
        var group = Create("group").AddComponent<LodGroup>();
        group.SetLods([new Lod(0.5f, [member])]);

        registry.RefreshNow();
        Assert.Empty(registry.LodGroups);
        // The group is remembered though not listed, so the known count and the list may differ.
        Assert.Equal(1, registry.KnownLodGroupCount);

        member.ShadowCastingMode = ShadowCastingMode.On;
        registry.RefreshNow();
        var wrapper = Assert.Single(registry.LodGroups);
        Assert.Same(wrapper.Group, group);

        // Only the group's own object goes. The member sits on another object and keeps its
        // record, which must lose its link to the dead group.
        Destroy(group.GameObject);
        registry.RefreshNow();
        Assert.Empty(registry.LodGroups);
        Assert.Equal(0, registry.KnownLodGroupCount);
        Assert.Null(Assert.Single(registry.Records).LodGroup);
    }

    [Fact]
    public void PeriodicScansReuseLevelsAndFullScansRereadThem()
    {
        var a = CreateMeshRenderer("a");
        var b = CreateMeshRenderer("b");
        var group = Create("group").AddComponent<LodGroup>();
        group.SetLods([new Lod(0.5f, [a]), new Lod(0.1f, [b])]);
        Assert.True(registry.RefreshIfNeeded(0f));

        // Same level count: a periodic scan keeps the cached levels; a requested one re-reads them.
        group.SetLods([new Lod(0.5f, [b]), new Lod(0.1f, [a])]);
        Assert.True(registry.RefreshIfNeeded(Interval));
        // a now sits in level 1, but its mask still says level 0: the periodic scan compared only
        // the number of levels, 2 before and 2 after.
        Assert.Equal(0b01, registry.Records.Single(r => r.Renderer == a).LodLevelMask);

        ShadowCasterDiscovery.RequestRefresh();
        // The time has not moved since the last scan, so the interval is not due and the request
        // alone causes this scan, which also makes it a full one.
        Assert.True(registry.RefreshIfNeeded(Interval));
        Assert.Equal(0b10, registry.Records.Single(r => r.Renderer == a).LodLevelMask);

        // A changed level count is noticed by a periodic scan too.
        group.SetLods([new Lod(0.5f, [b]), new Lod(0.2f, []), new Lod(0.1f, [a])]);
        // 1.0 is one interval after the scan at 0.5, so this is a periodic scan. The count went
        // from 2 to 3, and the empty middle level still takes bit 1, which puts a at bit 2.
        Assert.True(registry.RefreshIfNeeded(2f * Interval));
        Assert.Equal(0b100, registry.Records.Single(r => r.Renderer == a).LodLevelMask);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a check for zero or less alone would let it pass, and
    /// with an infinite interval no periodic scan would ever fall due.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void RefreshIntervalMustBeFiniteAndPositive(float interval)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new ShadowCasterRegistry(AllLayers, interval, diagnostics));
        Assert.Equal("refreshInterval", e.ParamName);
    }

    [Fact]
    public void DiagnosticsAreRequired()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new ShadowCasterRegistry(AllLayers, Interval, null!));
        Assert.Equal("diagnostics", e.ParamName);
    }

    [Fact]
    public void DisposalEmptiesEverythingClearsWarningsAndIsFinal()
    {
        var group = Create("group").AddComponent<LodGroup>();
        // The group needs a casting member so that records, listed groups and known groups are all
        // non-empty before disposal; otherwise the empty checks would prove nothing.
        group.SetLods([new Lod(0.5f, [CreateMeshRenderer("member")])]);
        registry.RefreshNow();
        Assert.True(diagnostics.TryBeginWarning(1, null));

        registry.Dispose();
        // The second call must do nothing and must not throw.
        registry.Dispose();

        Assert.Empty(registry.Records);
        Assert.Empty(registry.LodGroups);
        Assert.Equal(0, registry.KnownLodGroupCount);
        // The same warning can begin again, which shows that disposal forgot the one begun above.
        Assert.True(diagnostics.TryBeginWarning(1, null));
        // Both ways to scan must refuse after disposal, so a stale holder gets an exception
        // instead of a registry that quietly fills up again.
        var e = Assert.Throws<ObjectDisposedException>(() => registry.RefreshIfNeeded(0f));
        Assert.Equal(nameof(ShadowCasterRegistry), e.ObjectName);
        Assert.Throws<ObjectDisposedException>(registry.RefreshNow);

        // Unsubscribed: a scene load reaches no disposed registry.
        SceneManager.CreateScene("after disposal");
    }
}
