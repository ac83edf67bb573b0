/*
 * Checks how ShadowVolumeTopologyProvider answers TryGetTopology: which source supplies the
 * topology, how long an answer or a failure is kept, and what is logged on the way. A typical test
 * builds meshes with TestMeshes, prepares a cache, the registration table or the fixture's
 * non-readable state, then creates a provider and asks it. Revising a mesh through
 * ShadowVolumeTopologyRegistration is what makes a provider search again. Registrations are static
 * and outlive a provider, so Dispose resets them after a test.
 */
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Meshes;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Topology;
using Kestrune.Tests.Runtime.Topology;
using static Kestrune.Tests.Runtime.Topology.TestMeshes;

namespace Kestrune.Tests.Runtime.Topology;

[Collection(TopologyCacheCollection.Name)]
public sealed class ShadowVolumeTopologyProviderTests : IDisposable
{
    private const string UnreadableMessage = "Kestrune skipped unreadable mesh '{0}' because no cached or registered topology exists.";
    private const string AmbiguousMessage = "Kestrune skipped non-readable mesh '{0}' because more than one cached mesh has its name, vertex and index counts, and bounds. Enable Read/Write on it or register its topology.";
    private const string LodMessage = "Kestrune casts the first level of detail of mesh '{0}' at its other levels because their topology is neither cached nor readable.";
    private const string SeamMessage = "Kestrune mesh '{0}' has welded-position seams with divergent skin weights; those seams remain open.";
    private const string DegenerateMessage = "Kestrune mesh '{0}' contains degenerate triangles that were excluded from shadow topology.";

    private readonly TopologyCacheFixture fixture;

    public ShadowVolumeTopologyProviderTests(TopologyCacheFixture fixture)
    {
        this.fixture = fixture;
    }

    /// <summary>
    /// xUnit makes a new instance for each fact and each theory row and disposes it afterwards, so
    /// registrations do not carry over from one row to the next.
    /// </summary>
    public void Dispose() => ShadowVolumeTopologyRegistration.ResetPlayModeState();

    /// <summary>
    /// The members after None stand in the order in which the provider tries the sources.
    /// ReadFromMesh has no prepared object to compare with, so the theory infers it when none of
    /// the others match.
    /// </summary>
    public enum Source
    {
        None,
        Registered,
        CacheByIdentity,
        ReadFromMesh,
        CacheByFingerprint,
    }

    /// <summary>
    /// What the mesh has to offer, and where its topology must come from. Every source that exists holds
    /// its own topology object, so the answer shows which one won.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool, int, Source> Order => new()
    {
        // name, registered, cached by identity, readable, cached by fingerprint, refreshed, level, expected
        { "all sources", true, true, true, true, false, 0, Source.Registered },
        { "cache beats reading", false, true, true, true, false, 0, Source.CacheByIdentity },
        { "reading beats fingerprint", false, false, true, true, false, 0, Source.ReadFromMesh },
        { "fingerprint for non-readable", false, false, false, true, false, 0, Source.CacheByFingerprint },
        { "nothing", false, false, false, false, false, 0, Source.None },
        { "refreshed bypasses cache", false, true, true, true, true, 0, Source.ReadFromMesh },
        { "refreshed non-readable", false, true, false, true, true, 0, Source.None },
        { "registration is level 0 only", true, true, true, false, false, 1, Source.CacheByIdentity },
        { "registered refreshed", true, true, false, false, true, 0, Source.Registered },
    };

    [Theory]
    [MemberData(nameof(Order))]
    public void Sources_are_tried_in_order(
        string name, bool registered, bool cachedByIdentity, bool readable, bool cachedByFingerprint, bool refreshed, int level, Source expected)
    {
        _ = name;
        var mesh = CubeWithLods("order " + name);
        var fingerprintTwin = CubeWithLods("order " + name);
        var cache = new ShadowVolumeTopologyCache();
        var identityTopology = CubeTopology();
        var fingerprintTopology = CubeTopology();
        ShadowVolumeTopologyData? registeredTopology = null;
        if (registered)
        {
            var soup = TestGeometry.Cube();
            ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, soup.Indices, Weld);
            Assert.True(ShadowVolumeTopologyRegistration.TryGet(mesh, Weld, out registeredTopology));
        }

        if (cachedByIdentity)
        {
            // The entry is stored at the level the row asks for. In the level 1 row this entry
            // therefore fits while the registration, which covers level 0, does not, and the cache
            // wins over a registered mesh.
            cache.Set(mesh, default, Weld, identityTopology, level, "identity", referenced: true);
        }

        if (cachedByFingerprint)
        {
            // An unreferenced entry made from a twin: same fingerprint, not the same object.
            cache.Set(fingerprintTwin, default, Weld, fingerprintTopology, level, "fingerprint", referenced: false);
        }

        if (!readable)
        {
            fixture.MakeNonReadable(mesh);
        }

        if (refreshed)
        {
            // The mark rules out both cache routes but not a registration or a read. In the row
            // "refreshed non-readable" both cache entries exist, yet nothing is left to try and
            // the result is None; in "registered refreshed" the registration still answers.
            ShadowVolumeTopologyRegistration.Refresh(mesh);
        }

        using var log = new LogCapture();
        using var provider = new ShadowVolumeTopologyProvider(cache, new StencilShadowDiagnostics(true));
        var found = provider.TryGetTopology(mesh, Weld, level, out var topology);

        // A failed lookup has to be sorted out first: registeredTopology is null when the row
        // registers nothing, and a null answer would then pass for Registered.
        var actual = !found ? Source.None
            : ReferenceEquals(topology, registeredTopology) ? Source.Registered
            : ReferenceEquals(topology, identityTopology) ? Source.CacheByIdentity
            : ReferenceEquals(topology, fingerprintTopology) ? Source.CacheByFingerprint
            : Source.ReadFromMesh;
        Assert.Equal(expected, actual);
        if (expected == Source.None)
        {
            Assert.Equal(string.Format(UnreadableMessage, mesh.Name), Assert.Single(log.About(mesh)).Message);
        }
    }

    [Fact]
    public void Without_a_cache_a_readable_mesh_is_read_once_until_invalidated()
    {
        var mesh = Cube("memo");
        var other = Cube("other");
        using var provider = new ShadowVolumeTopologyProvider(null, new StencilShadowDiagnostics(true));

        Assert.True(provider.TryGetTopology(mesh, Weld, out var first));
        Assert.True(provider.TryGetTopology(mesh, Weld, out var again));
        Assert.Same(first, again);

        // Revising another mesh moves the generation on: the answer rechecks its own revision and stays.
        ShadowVolumeTopologyRegistration.Invalidate(other);
        Assert.True(provider.TryGetTopology(mesh, Weld, out again));
        Assert.Same(first, again);

        ShadowVolumeTopologyRegistration.Invalidate(mesh);
        Assert.True(provider.TryGetTopology(mesh, Weld, out var reread));
        Assert.NotSame(first, reread);
        Assert.True(provider.TryGetTopology(mesh, Weld, out again));
        Assert.Same(reread, again);

        // Each tolerance and level is its own answer.
        Assert.True(provider.TryGetTopology(mesh, Weld * 2, out var coarser));
        Assert.NotSame(reread, coarser);
    }

    /// <summary>
    /// The values strain single-precision arithmetic. At 3e38 the sum of two X coordinates is 6e38,
    /// above the float limit of about 3.4e38. At 1e20 neighbouring floats lie trillions apart, so
    /// the cube's half-unit offsets are lost and its two X sides coincide. With a tolerance of
    /// 1e-30, 0.5 / 1e-30 is 5e29, more than a 64-bit integer holds.
    /// </summary>
    [Theory]
    [InlineData(3e38f, 1e-4f)]
    [InlineData(1e20f, 1e-4f)]
    [InlineData(0f, 1e-30f)]
    public void A_mesh_far_out_or_a_tiny_tolerance_is_served_without_failing(float offset, float tolerance)
    {
        // Near the float limit the cube's own area overflows: its triangles are dropped with the one warning.
        var soup = TestGeometry.Cube();
        var mesh = new Mesh("far " + offset);
        mesh.SetPositions(soup.Positions.Select(p => p + new System.Numerics.Vector3(offset, 0, 0)).ToArray());
        mesh.SetTriangles(soup.Indices);
        using var log = new LogCapture();
        using var provider = new ShadowVolumeTopologyProvider(null, new StencilShadowDiagnostics(true));

        Assert.True(provider.TryGetTopology(mesh, tolerance, out var topology));
        Assert.True(float.IsFinite(topology.SourceBounds.Extents.X));
        if (offset == 0f)
        {
            // The 24 stored vertices weld to 8 corners, so each of the 12 triangles shares all
            // three sides: 12 * 3 / 2 = 18 edges, which are the 12 cube edges and 6 face
            // diagonals.
            Assert.Equal((12, 18), (topology.TriangleCount, topology.EdgeCount));
            Assert.Empty(log.About(mesh));
        }
        else
        {
            Assert.True(provider.TryGetTopology(mesh, tolerance, out _));
            Assert.Equal(string.Format(DegenerateMessage, mesh.Name), Assert.Single(log.About(mesh)).Message);
        }
    }

    [Fact]
    public void A_failure_is_remembered_until_the_mesh_is_revised()
    {
        var mesh = fixture.MakeNonReadable(Cube("remembered failure"));
        using var log = new LogCapture();
        using var provider = new ShadowVolumeTopologyProvider(new ShadowVolumeTopologyCache(), new StencilShadowDiagnostics(true));
        Assert.False(provider.TryGetTopology(mesh, Weld, out _));
        Assert.False(provider.TryGetTopology(mesh, Weld, out _));

        // A registration revises the mesh, so the next lookup searches again and finds it.
        var soup = TestGeometry.Cube();
        ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, soup.Indices, Weld);
        Assert.True(provider.TryGetTopology(mesh, Weld, out var registered));
        Assert.True(ShadowVolumeTopologyRegistration.Unregister(mesh));
        // Unregister revises the mesh too, which discards the answer just given. The miss also
        // shows that the registered topology was not left behind in the provider's cache, where
        // this lookup would have found it.
        Assert.False(provider.TryGetTopology(mesh, Weld, out _));
        Assert.Equal(12, registered.TriangleCount);

        // One warning for the mesh however often it failed.
        Assert.Single(log.About(mesh));
    }

    [Fact]
    public void Ambiguous_fingerprints_skip_the_mesh_with_one_warning()
    {
        var cache = new ShadowVolumeTopologyCache();
        var a = Cube("twin");
        var b = Cube("twin");
        cache.Set(a, default, Weld, CubeTopology(), 0, "twin a", referenced: false);
        // The fingerprint is taken from the mesh, not from the stored topology. Mesh b is an
        // ordinary cube like a, so both entries match although this topology spans X from -1 to 1
        // instead of -0.5 to 0.5.
        cache.Set(b, default, Weld, StretchedCubeTopology(), 0, "twin b", referenced: false);
        var mesh = fixture.MakeNonReadable(Cube("twin"));

        using var log = new LogCapture();
        using var provider = new ShadowVolumeTopologyProvider(cache, new StencilShadowDiagnostics(true));
        Assert.False(provider.TryGetTopology(mesh, Weld, out _));
        // Forces a second search, so that the single warning is shown to hold per mesh and not
        // merely per remembered failure.
        ShadowVolumeTopologyRegistration.Invalidate(mesh);
        Assert.False(provider.TryGetTopology(mesh, Weld, out _));

        var warning = Assert.Single(log.About(mesh));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal(string.Format(AmbiguousMessage, "twin"), warning.Message);

        // Two entries under one fingerprint with the same topology are no ambiguity.
        var agreeing = new ShadowVolumeTopologyCache();
        agreeing.Set(a, default, Weld, CubeTopology(), 0, "twin a", referenced: false);
        // These are two separate builds, so agreement has to be judged by content; a comparison by
        // reference would call them ambiguous.
        agreeing.Set(b, default, Weld, CubeTopology(), 0, "twin b", referenced: false);
        using var second = new ShadowVolumeTopologyProvider(agreeing, new StencilShadowDiagnostics(true));
        Assert.True(second.TryGetTopology(mesh, Weld, out _));
    }

    public static TheoryData<string, string> Warnings => new()
    {
        { "unreadable", UnreadableMessage },
        { "level", LodMessage },
        { "seam", SeamMessage },
        { "degenerate", DegenerateMessage },
        { "tolerance", "Kestrune skipped mesh '{0}' because the topology weld tolerance 0 is not a positive number." },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void Every_warning_is_given_once_per_mesh_with_the_mesh_as_context(string kind, string message)
    {
        // The tolerance row is caught by the discard arm, so a new row also needs its own arm or
        // it will quietly run with a tolerance of 0. In the level case level 0 is just as
        // unavailable as level 2, yet only the level message is expected, not the unreadable one.
        var (mesh, level, tolerance) = kind switch
        {
            "unreadable" => (fixture.MakeNonReadable(Cube("warn unreadable")), 0, Weld),
            "level" => (fixture.MakeNonReadable(CubeWithLods("warn level", 3)), 2, Weld),
            "seam" => (SkinnedCubeWithSeams("warn seam"), 0, Weld),
            "degenerate" => (CubeWithDegenerateTriangle("warn degenerate"), 0, Weld),
            _ => (Cube("warn tolerance"), 0, 0f),
        };

        using var log = new LogCapture();
        using var provider = new ShadowVolumeTopologyProvider(new ShadowVolumeTopologyCache(), new StencilShadowDiagnostics(true));
        for (var round = 0; round < 3; round++)
        {
            // The first lookup of a round searches and the second can be answered from memory.
            // Invalidate then forces the next round to search again, so six lookups over three
            // searches must yield one warning. The results are ignored because some kinds succeed
            // and others fail.
            provider.TryGetTopology(mesh, tolerance, level, out _);
            provider.TryGetTopology(mesh, tolerance, level, out _);
            ShadowVolumeTopologyRegistration.Invalidate(mesh);
        }

        var warning = Assert.Single(log.About(mesh));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal(string.Format(message, mesh.Name), warning.Message);

        // With diagnostics off the same lookups say nothing.
        using var quiet = new LogCapture();
        using var silent = new ShadowVolumeTopologyProvider(new ShadowVolumeTopologyCache(), new StencilShadowDiagnostics(false));
        silent.TryGetTopology(mesh, tolerance, level, out _);
        Assert.Empty(quiet.About(mesh));
    }

    [Fact]
    public void Disposal_is_idempotent_and_later_use_fails_naming_the_provider()
    {
        Assert.Equal("diagnostics", Assert.Throws<ArgumentNullException>(() => new ShadowVolumeTopologyProvider(null, null!)).ParamName);
        var provider = new ShadowVolumeTopologyProvider(null, new StencilShadowDiagnostics(true));
        Assert.False(provider.TryGetTopology(null, Weld, out _));
        Assert.True(provider.TryGetTopology(Cube(), Weld, out _));
        provider.Dispose();
        provider.Dispose();
        // The successful lookup above left an answer in the memo, so zero shows that disposal
        // emptied it; the count itself may still be read afterwards.
        Assert.Equal(0, provider.MemoCount);
        var e = Assert.Throws<ObjectDisposedException>(() => provider.TryGetTopology(Cube(), Weld, out _));
        Assert.Equal("ShadowVolumeTopologyProvider", e.ObjectName);
    }

    [Fact]
    public void Answers_about_destroyed_meshes_do_not_pile_up()
    {
        using var provider = new ShadowVolumeTopologyProvider(null, new StencilShadowDiagnostics(true));
        for (var scene = 0; scene < 10; scene++)
        {
            // Each "scene load" brings 100 new meshes and destroys the previous ones.
            var meshes = Enumerable.Range(0, 100).Select(i => Cube($"scene {scene} mesh {i}")).ToList();
            foreach (var mesh in meshes)
            {
                Assert.True(provider.TryGetTopology(mesh, Weld, out _));
            }

            foreach (var mesh in meshes)
            {
                HalvexObject.DestroyImmediate(mesh);
            }
        }

        // The last 100 meshes were destroyed after the final lookup, so their answers are still
        // expected: clearing happens during lookups, not on destruction. Keeping the answers of
        // all 1000 meshes would break the upper bound.
        Assert.InRange(provider.MemoCount, 100, 512);
    }
}
