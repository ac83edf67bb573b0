/*
 * Checks the lookup and upkeep rules of the in-memory shadow volume topology cache. Entries go in
 * through Set, or through the constructor when a test needs a version, level count or missing
 * topology of its own choosing. TryGet finds them by mesh object and TryGetByFingerprint finds
 * unreferenced ones by the look of the mesh; both turn down entries that no longer fit.
 * NeedsRebuild, Retain and the entry lists cover keeping the cache up to date. Each test fills its
 * own cache, while the fixture comes from outside and makes a mesh non-readable.
 */
using Halvex.Core;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;
using static Kestrune.Tests.Runtime.Topology.TestMeshes;

namespace Kestrune.Tests.Runtime.Topology;

[Collection(TopologyCacheCollection.Name)]
public sealed class ShadowVolumeTopologyCacheTests
{
    /// <summary>
    /// A fixed dependency hash that is not computed from a mesh. Lookups here are served despite
    /// that; NeedsRebuild is where a different hash changes the answer.
    /// </summary>
    private static readonly Hash128 SourceData = new(1, 2);

    private readonly TopologyCacheFixture fixture;

    public ShadowVolumeTopologyCacheTests(TopologyCacheFixture fixture)
    {
        this.fixture = fixture;
    }

    /// <summary>
    /// Equal contents are not enough for this lookup: the twin has the same name and levels but is
    /// another object, so it misses. The overload without a level asks for level 0, and a null mesh
    /// is a plain miss, not an exception.
    /// </summary>
    [Fact]
    public void Identity_lookup_serves_only_the_same_mesh_object_at_its_tolerance_and_level()
    {
        var mesh = fixture.MakeNonReadable(CubeWithLods("identity"));
        var twin = CubeWithLods("identity");
        var cache = new ShadowVolumeTopologyCache();
        var level0 = CubeTopology();
        var level1 = CubeTopology();
        cache.Set(mesh, SourceData, Weld, level0, 0, null, referenced: true);
        cache.Set(mesh, SourceData, Weld, level1, 1, null, referenced: true);

        Assert.True(cache.TryGet(mesh, Weld, out var found));
        Assert.Same(level0, found);
        Assert.True(cache.TryGet(mesh, Weld, 1, out found));
        Assert.Same(level1, found);
        Assert.False(cache.TryGet(mesh, Weld * 2, out _));
        Assert.False(cache.TryGet(twin, Weld, out _));
        Assert.False(cache.TryGet(null, Weld, out _));
    }

    /// <summary>
    /// A mesh without extra levels counts as having one. A cached count of 0 or 1 both fit it,
    /// while a cached count of 2 does not.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Servable => new()
    {
        // name, topology version, cached level count, mesh level count, served
        { "current", ShadowVolumeTopologyBuilder.Version, 2, 2, true },
        { "other version", 2, 2, 2, false },
        { "more levels cached", 3, 3, 2, false },
        { "levels cached for a mesh that lost them", ShadowVolumeTopologyBuilder.Version, 2, 1, false },
        { "no levels either way", ShadowVolumeTopologyBuilder.Version, 0, 1, true },
        { "one level either way", ShadowVolumeTopologyBuilder.Version, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Servable))]
    public void Entries_of_another_version_or_level_count_are_not_served(string name, int version, int cachedLevels, int meshLevels, bool served)
    {
        // The entry takes its fingerprint from the mesh under test, so the fingerprint matches in
        // every row and cannot be the reason for a refusal.
        var mesh = meshLevels > 1 ? CubeWithLods(name, meshLevels) : Cube(name);
        var entry = new ShadowVolumeTopologyCache.Entry(
            default, "src", ShadowVolumeMeshFingerprint.Compute(mesh), SourceData, Weld, CubeTopology(), version, 0, cachedLevels);
        Assert.Equal(served, ShadowVolumeTopologyCache.IsServable(entry, mesh));

        // The same rule holds for fingerprint lookups of an unreferenced entry.
        var cache = new ShadowVolumeTopologyCache([entry], null);
        Assert.Equal(served, cache.TryGetByFingerprint(mesh, Weld, 0, out _, out var ambiguous));
        Assert.False(ambiguous);
    }

    [Fact]
    public void Cached_topologies_of_another_vertex_count_are_refused()
    {
        // The cached cube has 24 vertices; the mesh now has 25 under the same name, counts aside.
        var mesh = Cube("resized");
        var cache = new ShadowVolumeTopologyCache();
        cache.Set(mesh, SourceData, Weld, CubeTopology(), 0, "resized", referenced: true);
        var grown = CubeWithDegenerateTriangle("resized");
        // Pairs the fingerprint of the grown mesh with the topology of the plain cube. The
        // fingerprint lookup therefore finds the entry, and it is left to the vertex count to
        // refuse it.
        var byFingerprint = new ShadowVolumeTopologyCache([
            new ShadowVolumeTopologyCache.Entry(default, "x", ShadowVolumeMeshFingerprint.Compute(grown), SourceData, Weld, CubeTopology(), 1, 0, 1),
        ], null);

        Assert.True(cache.TryGet(mesh, Weld, out _));
        // Clear empties the mesh in place. The cache still holds the same object, so identity
        // matches, but the vertex counts no longer agree: 24 against 0.
        mesh.Clear();
        Assert.False(cache.TryGet(mesh, Weld, out _));
        Assert.False(byFingerprint.TryGetByFingerprint(grown, Weld, 0, out _, out var ambiguous));
        Assert.False(ambiguous);
    }

    /// <summary>
    /// Every lookup passes a newly built mesh, so object identity plays no part. The refusals
    /// change the tolerance, the size and the name in turn, and the last one asks an empty cache.
    /// </summary>
    [Fact]
    public void Fingerprint_lookup_needs_the_same_fingerprint_tolerance_and_level()
    {
        var cache = new ShadowVolumeTopologyCache();
        var topology = CubeTopology();
        cache.Set(Cube("printed"), SourceData, Weld, topology, 0, "printed", referenced: false);

        Assert.True(cache.TryGetByFingerprint(Cube("printed"), Weld, 0, out var found, out _));
        Assert.Same(topology, found);
        Assert.False(cache.TryGetByFingerprint(Cube("printed"), Weld * 2, 0, out _, out _));
        Assert.False(cache.TryGetByFingerprint(Cube("printed", 2f), Weld, 0, out _, out _));
        Assert.False(cache.TryGetByFingerprint(Cube("renamed"), Weld, 0, out _, out _));
        Assert.False(new ShadowVolumeTopologyCache().TryGetByFingerprint(Cube("printed"), Weld, 0, out _, out _));
    }

    [Fact]
    public void Same_topology_means_the_same_positions_and_triangles()
    {
        var cube = CubeTopology();
        Assert.True(ShadowVolumeTopologyCache.HasSameTopology(cube, CubeTopology()));
        Assert.False(ShadowVolumeTopologyCache.HasSameTopology(cube, StretchedCubeTopology()));
        Assert.False(ShadowVolumeTopologyCache.HasSameTopology(cube, CubeTopology(1.0001f)));

        // Below the position threshold (distance 1e-6: squared 1e-12) they are the same.
        Assert.True(ShadowVolumeTopologyCache.HasSameTopology(cube, CubeTopology(1.000002f)));
        // Reversing the flat index list changes both the order of the triangles and their winding:
        // 0, 1, 2, 3, 4, 5 becomes 5, 4, 3, 2, 1, 0. The positions stay the same, and the two
        // still do not count as equal.
        var reversed = new ShadowVolumeTopologyData(cube.Positions.ToArray(), cube.Triangles.ToArray().Reverse().ToArray(), [], cube.SourceBounds, cube.Flags);
        Assert.False(ShadowVolumeTopologyCache.HasSameTopology(cube, reversed));
    }

    [Fact]
    public void Set_replaces_the_entry_of_the_same_source_or_mesh()
    {
        var cache = new ShadowVolumeTopologyCache();
        var mesh = Cube("set");
        cache.Set(mesh, SourceData, Weld, CubeTopology(), 0, "scenes/a.json#set", referenced: true);
        var replacement = CubeTopology();
        cache.Set(mesh, new Hash128(3, 4), Weld, replacement, 0, "scenes/a.json#set", referenced: true);
        // Another tolerance makes a separate entry. Three calls thus leave two entries: the second
        // replaced the first, and this one was added.
        cache.Set(mesh, SourceData, Weld * 2, CubeTopology(), 0, "scenes/a.json#set", referenced: true);
        Assert.Equal(2, cache.Entries.Count);

        var entry = cache.FindEntry(mesh, "scenes/a.json#set", Weld, 0)!;
        Assert.Same(replacement, entry.Topology);
        Assert.Equal(new Hash128(3, 4), entry.DependencyHash);
        Assert.Equal(ShadowVolumeMeshFingerprint.Compute(mesh), entry.Fingerprint);
        Assert.Equal(ShadowVolumeTopologyBuilder.Version, entry.TopologyVersion);
        Assert.Equal(1, entry.MeshLodCount);
        Assert.Same(entry, cache.FindEntry(mesh, null, Weld, 0));

        // Unreferenced: no mesh kept, found by source only.
        var loose = Cube("loose");
        cache.Set(loose, SourceData, Weld, CubeTopology(), 0, "scenes/a.json#loose", referenced: false);
        Assert.Null(cache.FindEntry(loose, null, Weld, 0));
        Assert.Null(cache.FindEntry(loose, "scenes/a.json#loose", Weld, 0)!.Mesh);
        Assert.Equal(1, cache.UnreferencedEntryCount);

        Assert.Equal("mesh", Assert.Throws<ArgumentNullException>(() => cache.Set(null!, SourceData, Weld, CubeTopology(), 0, "", true)).ParamName);
        Assert.Equal("topology", Assert.Throws<ArgumentNullException>(() => cache.Set(mesh, SourceData, Weld, null!, 0, "", true)).ParamName);
    }

    /// <summary>
    /// The first call is the baseline that must not ask for a rebuild. The later ones each depart
    /// from it in one respect, so a wrong answer points to one condition.
    /// </summary>
    [Fact]
    public void Needs_rebuild_when_anything_the_entry_depends_on_changed()
    {
        var cache = new ShadowVolumeTopologyCache();
        var mesh = CubeWithLods("rebuild");
        cache.Set(mesh, SourceData, Weld, CubeTopology(), 0, "src", referenced: true);

        Assert.False(cache.NeedsRebuild(mesh, SourceData, Weld, 0, "src", referenced: true));
        Assert.True(cache.NeedsRebuild(null, SourceData, Weld, 0, "src", referenced: true));
        Assert.True(cache.NeedsRebuild(mesh, SourceData, Weld, 1, "src", referenced: true));
        Assert.True(cache.NeedsRebuild(mesh, new Hash128(9, 9), Weld, 0, "src", referenced: true));
        Assert.True(cache.NeedsRebuild(mesh, SourceData, Weld, 0, "src", referenced: false));

        // Found by source, but the mesh is another object now (its model was imported again).
        Assert.True(cache.NeedsRebuild(CubeWithLods("rebuild"), SourceData, Weld, 0, "src", referenced: true));

        // The mesh's fingerprint moved (renamed), and its level count changed.
        mesh.Name = "renamed";
        Assert.True(cache.NeedsRebuild(mesh, SourceData, Weld, 0, "src", referenced: true));
        // The name is put back first, so the rename cannot explain the next result and the lost
        // levels have to.
        mesh.Name = "rebuild";
        mesh.SetLods([]);
        Assert.True(cache.NeedsRebuild(mesh, SourceData, Weld, 0, "src", referenced: true));
    }

    /// <summary>
    /// Seven entries go in and two stay: "kept" at Weld and the loose mesh with source "keep me".
    /// "kept" at twice the tolerance goes because that tolerance is not listed, "dropped" because
    /// its mesh is not, and "stale" and "sourceless" because their sources are not. "destroyed"
    /// goes although it is listed, since its mesh no longer exists.
    /// </summary>
    [Fact]
    public void Retain_keeps_listed_meshes_sources_and_tolerances_only()
    {
        var cache = new ShadowVolumeTopologyCache();
        Mesh kept = Cube("kept"), dropped = Cube("dropped"), destroyed = Cube("destroyed");
        cache.Set(kept, SourceData, Weld, CubeTopology(), 0, null, referenced: true);
        cache.Set(kept, SourceData, Weld * 2, CubeTopology(), 0, null, referenced: true);
        cache.Set(dropped, SourceData, Weld, CubeTopology(), 0, null, referenced: true);
        cache.Set(destroyed, SourceData, Weld, CubeTopology(), 0, null, referenced: true);
        cache.Set(Cube("loose"), SourceData, Weld, CubeTopology(), 0, "keep me", referenced: false);
        cache.Set(Cube("stale"), SourceData, Weld, CubeTopology(), 0, "stale", referenced: false);
        cache.Set(Cube("sourceless"), SourceData, Weld, CubeTopology(), 0, null, referenced: false);
        HalvexObject.DestroyImmediate(destroyed);
        // This entry has no topology, so Retain drops it even though its source and tolerance are
        // listed.
        var empty = new ShadowVolumeTopologyCache([new ShadowVolumeTopologyCache.Entry(default, "keep me", default, default, Weld, null, 1, 0, 1)], null);

        Assert.True(cache.Retain([kept, destroyed], ["keep me"], [Weld]));
        Assert.Equal(["kept", null], cache.Entries.Select(e => e.Mesh?.Name));
        Assert.Equal(["", "keep me"], cache.Entries.Select(e => e.SourceAsset));
        // The result tells whether something was removed, so repeating the call on the trimmed
        // cache gives false.
        Assert.False(cache.Retain([kept], ["keep me"], [Weld]));
        Assert.True(cache.TryGet(kept, Weld, out _));

        Assert.True(empty.Retain([], ["keep me"], [Weld]));
        Assert.Empty(empty.Entries);
        // Several nulls are passed at once, so the parameter named in the exception shows that the
        // arguments are checked in the order they are declared.
        Assert.Equal("referencedMeshes", Assert.Throws<ArgumentNullException>(() => cache.Retain(null!, null!, null!)).ParamName);
        Assert.Equal("unreferencedSources", Assert.Throws<ArgumentNullException>(() => cache.Retain([], null!, null!)).ParamName);
        Assert.Equal("weldTolerances", Assert.Throws<ArgumentNullException>(() => cache.Retain([], [], null!)).ParamName);
    }

    /// <summary>
    /// The two unreferenced twins share a fingerprint but hold different topologies, so a
    /// fingerprint alone could not choose between them and both are listed as ambiguous. Their
    /// sources differ, which keeps the second Set from replacing the first.
    /// </summary>
    [Fact]
    public void Entry_lists_for_a_mesh_a_source_and_the_ambiguous_fingerprints()
    {
        var cache = new ShadowVolumeTopologyCache();
        var mesh = CubeWithLods("listed");
        cache.Set(mesh, SourceData, Weld, CubeTopology(), 0, null, referenced: true);
        cache.Set(mesh, SourceData, Weld, CubeTopology(), 1, null, referenced: true);
        cache.Set(Cube("twin"), SourceData, Weld, CubeTopology(), 0, "twin a", referenced: false);
        cache.Set(Cube("twin"), SourceData, Weld, StretchedCubeTopology(), 0, "twin b", referenced: false);
        // The list starts with a null entry to show that it is cleared before it is filled; a
        // leftover null would make the Select calls below throw.
        var result = new List<ShadowVolumeTopologyCache.Entry> { null! };

        // The mesh is also cached at level 1, but the list holds its level 0 entry alone.
        cache.GetEntries(mesh, null, result);
        Assert.Equal([0], result.Select(e => e.MeshLod));
        cache.GetEntries(null, "twin b", result);
        Assert.Equal(["twin b"], result.Select(e => e.SourceAsset));
        cache.GetAmbiguousEntries(result);
        Assert.Equal(["twin a", "twin b"], result.Select(e => e.SourceAsset));
        Assert.Equal("result", Assert.Throws<ArgumentNullException>(() => cache.GetEntries(mesh, null, null!)).ParamName);
        Assert.Equal("result", Assert.Throws<ArgumentNullException>(() => cache.GetAmbiguousEntries(null!)).ParamName);
    }
}
