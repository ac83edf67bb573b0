/*
 * Checks the static registration table through which code supplies a mesh's topology, and the
 * revisions that tell holders of an answer when it has gone stale. Register builds and stores a
 * topology per mesh and tolerance. Invalidate, Register and a successful Unregister give the mesh
 * a new revision, which a ShadowVolumeTopologyStamp compares with the one it captured. The tests
 * share this static state, so Dispose resets it after each of them, and counts that may hold
 * leftovers are compared relatively or pruned first.
 */
using Halvex.Core;
using Kestrune.Runtime.Topology;
using Kestrune.Tests.Runtime.Topology;
using static Kestrune.Tests.Runtime.Topology.TestMeshes;

namespace Kestrune.Tests.Runtime.Topology;

[Collection(TopologyCacheCollection.Name)]
public sealed class ShadowVolumeTopologyRegistrationTests : IDisposable
{
    public void Dispose() => ShadowVolumeTopologyRegistration.ResetPlayModeState();

    [Fact]
    public void Register_builds_from_a_copy_and_passes_build_errors_through()
    {
        var mesh = Cube("registered");
        var soup = TestGeometry.Cube();
        var positions = soup.Positions.ToArray();
        ShadowVolumeTopologyRegistration.Register(mesh, positions, soup.Indices, Weld);
        // Alters the caller's array after registration. The stored corner must still be (0.5,
        // -0.5, -0.5), the first vertex of the unit cube.
        positions[0] = new System.Numerics.Vector3(100, 100, 100);

        Assert.True(ShadowVolumeTopologyRegistration.TryGet(mesh, Weld, out var topology));
        Assert.Equal(soup.Positions[0], topology.Positions[0]);
        Assert.Equal(18, topology.EdgeCount);
        Assert.False(ShadowVolumeTopologyRegistration.TryGet(mesh, Weld * 2, out _));

        Assert.Equal("mesh", Assert.Throws<ArgumentNullException>(() => ShadowVolumeTopologyRegistration.Register(null!, soup.Positions, soup.Indices, Weld)).ParamName);
        var e = Assert.Throws<ArgumentException>(() => ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, [0, 1, 2, 3, 4, 5, 6], Weld));
        Assert.StartsWith("Triangle index count must be divisible by three.", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, soup.Indices, 0f));
        Assert.Equal("mesh", Assert.Throws<ArgumentNullException>(() => ShadowVolumeTopologyRegistration.Refresh(null!)).ParamName);
    }

    [Fact]
    public void Unregister_removes_every_tolerance_and_revises_only_when_something_went()
    {
        var mesh = Cube("unregistered");
        var soup = TestGeometry.Cube();
        ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, soup.Indices, Weld);
        ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, soup.Indices, Weld * 4);
        var revision = ShadowVolumeTopologyRegistration.GetRevision(mesh);

        Assert.True(ShadowVolumeTopologyRegistration.Unregister(mesh));
        Assert.NotEqual(revision, ShadowVolumeTopologyRegistration.GetRevision(mesh));
        Assert.False(ShadowVolumeTopologyRegistration.TryGet(mesh, Weld, out _));
        Assert.False(ShadowVolumeTopologyRegistration.TryGet(mesh, Weld * 4, out _));

        revision = ShadowVolumeTopologyRegistration.GetRevision(mesh);
        Assert.False(ShadowVolumeTopologyRegistration.Unregister(mesh));
        Assert.False(ShadowVolumeTopologyRegistration.Unregister(null));
        // Calls that removed nothing must leave the revision alone, or remembered answers for the
        // mesh would be thrown away for no change.
        Assert.Equal(revision, ShadowVolumeTopologyRegistration.GetRevision(mesh));
    }

    [Fact]
    public void A_destroyed_meshs_registration_is_dropped_on_lookup()
    {
        var mesh = Cube("destroyed");
        var soup = TestGeometry.Cube();
        ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, soup.Indices, Weld);
        var count = ShadowVolumeTopologyRegistration.RegistrationCount;
        HalvexObject.DestroyImmediate(mesh);

        // Destroying the mesh leaves its entry in the table; this lookup finds the mesh dead and
        // removes it, so it must run before the count is read.
        Assert.False(ShadowVolumeTopologyRegistration.TryGet(mesh, Weld, out _));
        Assert.Equal(count - 1, ShadowVolumeTopologyRegistration.RegistrationCount);
    }

    [Fact]
    public void Revisions_skip_zero_and_a_stamp_stays_current_until_its_mesh_is_revised()
    {
        var mesh = Cube("revised");
        var other = Cube("other");
        Assert.Equal(0, ShadowVolumeTopologyRegistration.GetRevision(mesh));
        var stamp = ShadowVolumeTopologyStamp.Capture(mesh);

        ShadowVolumeTopologyRegistration.Invalidate(other);
        Assert.True(stamp.IsCurrent(mesh));
        // IsCurrent has moved the stamp on to the present generation after finding the mesh's own
        // revision unchanged, so this check only holds after that call.
        Assert.Equal(ShadowVolumeTopologyRegistration.Generation, stamp.Generation);

        // Zero means a mesh without a revision, so the counter must step over it. From -2 the next
        // revisions are -1 and then 1; with 0 the mesh would look untouched and the stamp captured
        // above would count as current again.
        ShadowVolumeTopologyRegistration.SetLastRevisionForTests(-2);
        ShadowVolumeTopologyRegistration.Invalidate(mesh);
        Assert.Equal(-1, ShadowVolumeTopologyRegistration.GetRevision(mesh));
        Assert.False(stamp.IsCurrent(mesh));
        ShadowVolumeTopologyRegistration.Invalidate(mesh);
        Assert.Equal(1, ShadowVolumeTopologyRegistration.GetRevision(mesh));
        Assert.False(ShadowVolumeTopologyRegistration.WasRefreshed(mesh));
    }

    [Fact]
    public void Refresh_sticks_through_later_revisions()
    {
        var mesh = Cube("refreshed");
        ShadowVolumeTopologyRegistration.Refresh(mesh);
        ShadowVolumeTopologyRegistration.Invalidate(mesh);
        var soup = TestGeometry.Cube();
        ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, soup.Indices, Weld);
        // The mark outlives both an Invalidate and a Register, so a provider goes on bypassing the
        // cache for this mesh.
        Assert.True(ShadowVolumeTopologyRegistration.WasRefreshed(mesh));
        Assert.False(ShadowVolumeTopologyRegistration.WasRefreshed(Cube("never")));
    }

    [Fact]
    public void Reset_drops_every_registration_and_makes_their_answers_stale()
    {
        var mesh = Cube("reset");
        var soup = TestGeometry.Cube();
        ShadowVolumeTopologyRegistration.Register(mesh, soup.Positions, soup.Indices, Weld);
        var stamp = ShadowVolumeTopologyStamp.Capture(mesh);
        var generation = ShadowVolumeTopologyRegistration.Generation;

        ShadowVolumeTopologyRegistration.ResetPlayModeState();

        Assert.Equal(0, ShadowVolumeTopologyRegistration.RegistrationCount);
        Assert.NotEqual(generation, ShadowVolumeTopologyRegistration.Generation);
        // The mesh itself was not invalidated, but its registered topology is gone, so an answer
        // stamped before the reset must be searched for again.
        Assert.False(stamp.IsCurrent(mesh));
        Assert.False(ShadowVolumeTopologyRegistration.TryGet(mesh, Weld, out _));
    }

    [Fact]
    public void Records_of_destroyed_meshes_are_pruned_as_the_table_grows()
    {
        // Clears records of meshes destroyed in earlier tests, so that the table's growth below
        // starts from live ones.
        ShadowVolumeTopologyRegistration.PruneDestroyedRevisions();
        var meshes = Enumerable.Range(0, 300).Select(i => Cube($"pruned {i}")).ToList();
        foreach (var mesh in meshes)
        {
            ShadowVolumeTopologyRegistration.Invalidate(mesh);
            HalvexObject.DestroyImmediate(mesh);
        }

        // Every record added while the table was full pruned the destroyed ones first.
        Assert.InRange(ShadowVolumeTopologyRegistration.RevisionCount, 1, ShadowVolumeTopologyRegistration.MinimumRevisionPruneCount + 1);

        var live = Cube("live");
        ShadowVolumeTopologyRegistration.Invalidate(live);
        ShadowVolumeTopologyRegistration.PruneDestroyedRevisions();
        // An explicit prune also brings the threshold back to its minimum, while the record of the
        // live mesh must survive.
        Assert.Equal(ShadowVolumeTopologyRegistration.MinimumRevisionPruneCount, ShadowVolumeTopologyRegistration.RevisionPruneCount);
        Assert.NotEqual(0, ShadowVolumeTopologyRegistration.GetRevision(live));
    }
}
