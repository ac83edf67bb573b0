/*
 * Checks the cache that turns a coarser level of a mesh into a proxy mesh of its own, built from
 * the topology that a provider returns. The tests follow an entry through its life: built on the
 * first request, handed out again, replaced after an invalidation or an outside destruction, and
 * dropped by pruning or disposal. Each test has a fresh provider and cache, and DebugProxyCount
 * shows how many entries are held, a remembered failure included. A second class runs on a
 * graphics device, to check where the proxy's data lives.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Discovery;

// In the scene collection: topology registration is process-wide state, edited here by invalidations.
public sealed class MeshLodCancellationProxiesTests : SceneTestBase
{
    /// <summary>
    /// Used for the cache and for direct provider calls alike, so that both ask for the same
    /// topology.
    /// </summary>
    private const float Weld = 1e-4f;

    private readonly ShadowVolumeTopologyProvider provider = new(null, new StencilShadowDiagnostics(false));
    private readonly MeshLodCancellationProxies proxies;

    public MeshLodCancellationProxiesTests()
    {
        // Built here because a field initializer cannot read another instance field, and the cache
        // needs the provider.
        proxies = new MeshLodCancellationProxies(provider, Weld);
    }

    public override void Dispose()
    {
        // The cache goes before the provider it was built on, and the scene last. Disposing the
        // cache must be repeatable, as one test has already disposed it by now.
        proxies.Dispose();
        provider.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void LevelZeroAndBelowNeverBuildAProxy(int level)
    {
        // The mesh does have coarser levels, so the refusal comes from the level number alone. It
        // leaves no entry, unlike a level whose topology is missing.
        var mesh = MeshGenerators.SphereWithLods(lodCount: 3);

        Assert.False(proxies.TryGet(mesh, level, out var proxy));
        Assert.Null(proxy);
        Assert.Equal(0, proxies.DebugProxyCount);
    }

    [Fact]
    public void MissingOrDestroyedMeshesGetNothing()
    {
        var mesh = MeshGenerators.SphereWithLods(lodCount: 3);
        HalvexObject.DestroyImmediate(mesh);

        Assert.False(proxies.TryGet(null, 1, out _));
        Assert.False(proxies.TryGet(mesh, 1, out _));
        Assert.Equal(0, proxies.DebugProxyCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ProxyIsTheTopologyOfTheLevel(int level)
    {
        var mesh = MeshGenerators.SphereWithLods(radius: 0.75f, lodCount: 3);
        // The expected topology comes from the same provider with the same tolerance, so positions
        // and triangles can be compared exactly and in order.
        Assert.True(provider.TryGetTopology(mesh, Weld, level, out var topology));

        Assert.True(proxies.TryGet(mesh, level, out var proxy));

        Assert.Equal("Stencil Shadow Cancellation Proxy - SphereLods LOD" + level, proxy.Name);
        Assert.Equal(HideFlags.HideAndDontSave, proxy.HideFlags);
        Assert.Equal(topology.Positions.ToArray(), proxy.Positions.ToArray());
        Assert.Equal(topology.Triangles.ToArray(), proxy.Indices.ToArray());
        Assert.Equal(1, proxy.SubMeshCount);
        Assert.Equal(topology.SourceBounds, proxy.Bounds);
        Assert.Equal(IndexFormat.UInt16, proxy.IndexFormat);

        // The topology keeps the source's vertices in order, so the source's normals line up.
        Assert.Equal(mesh.Normals.ToArray(), proxy.Normals.ToArray());

        Assert.True(proxies.TryGet(mesh, level, out var again));
        Assert.Same(proxy, again);
        Assert.Equal(1, proxies.DebugProxyCount);
    }

    [Fact]
    public void NormalsComeFromTheProxysFacesWhenTheSourceHasNone()
    {
        var levels = MeshGenerators.SphereWithLods(radius: 0.75f, lodCount: 2);
        // Takes over positions, indices and level ranges but no normals, which leaves the proxy to
        // work them out.
        var mesh = new Mesh("bare");
        mesh.SetPositions(levels.Positions);
        mesh.SetIndices(levels.Indices, levels.SubMeshes);
        mesh.SetLods([[levels.GetLod(0, 0), levels.GetLod(0, 1)]]);

        Assert.True(proxies.TryGet(mesh, 1, out var proxy));

        // On a sphere the face normals of level 1 point outward at every vertex it uses.
        var positions = proxy.Positions;
        var normals = proxy.Normals;
        Assert.Equal(positions.Length, normals.Length);
        // Goes by the indices because the proxy also keeps source vertices that level 1 does not
        // use, and those have no face to give a normal. The sphere is centred on the origin, so a
        // normalized position is the outward direction; a dot product above 0.8 allows about 37
        // degrees.
        foreach (var index in proxy.Indices)
        {
            Assert.Equal(1f, normals[index].Length(), 3);
            Assert.True(Vector3.Dot(normals[index], Vector3.Normalize(positions[index])) > 0.8f);
        }
    }

    [Fact]
    public void LargeLevelsUseThirtyTwoBitIndices()
    {
        // 301 x 301 + 261 x 261 source positions, past what 16-bit indices reach.
        var mesh = MeshGenerators.CombineLods("plates", MeshGenerators.Plane(1f, 1f, 300), MeshGenerators.Plane(1f, 1f, 260));

        // The proxy keeps the vertices of both plates, 90601 + 68121 = 158722, although it draws
        // only level 1. The index format therefore depends on the whole vertex count.
        Assert.True(proxies.TryGet(mesh, 1, out var proxy));

        Assert.Equal(mesh.VertexCount, proxy.VertexCount);
        Assert.True(proxy.VertexCount > 65536);
        Assert.Equal(IndexFormat.UInt32, proxy.IndexFormat);
    }

    [Fact]
    public void FailureIsRememberedUntilTheMeshIsRevised()
    {
        var mesh = MeshGenerators.Sphere();

        // The mesh has one level: level 1 has no topology.
        Assert.False(proxies.TryGet(mesh, 1, out _));
        // The failed request is held as an entry too.
        Assert.Equal(1, proxies.DebugProxyCount);

        var levels = MeshGenerators.SphereWithLods(lodCount: 2);
        // The mesh now has a level 1, but the cache still answers from the remembered failure.
        // Refilling a mesh is not enough: the caller has to invalidate it as well.
        mesh.Clear();
        mesh.SetPositions(levels.Positions);
        mesh.SetIndices(levels.Indices, levels.SubMeshes);
        mesh.SetLods([[levels.GetLod(0, 0), levels.GetLod(0, 1)]]);
        Assert.False(proxies.TryGet(mesh, 1, out _));

        ShadowVolumeTopologyRegistration.Invalidate(mesh);
        Assert.True(proxies.TryGet(mesh, 1, out var proxy));
        Assert.True(proxy.IsAlive);
    }

    [Fact]
    public void RevisedMeshReplacesItsProxy()
    {
        var mesh = MeshGenerators.SphereWithLods(lodCount: 3);
        Assert.True(proxies.TryGet(mesh, 1, out var first));

        ShadowVolumeTopologyRegistration.Invalidate(mesh);
        Assert.True(proxies.TryGet(mesh, 1, out var second));

        Assert.NotSame(first, second);
        // The old proxy is destroyed on replacement, so a caller must ask again after an
        // invalidation and not hold on to the earlier one.
        Assert.False(first.IsAlive);
        Assert.Equal(1, proxies.DebugProxyCount);
    }

    [Fact]
    public void ProxyDestroyedElsewhereIsRebuilt()
    {
        var mesh = MeshGenerators.SphereWithLods(lodCount: 3);
        Assert.True(proxies.TryGet(mesh, 1, out var first));
        // The entry still exists while its mesh is dead, so a cache hit has to check that the
        // proxy is alive.
        HalvexObject.DestroyImmediate(first);

        Assert.True(proxies.TryGet(mesh, 1, out var second));

        Assert.True(second.IsAlive);
    }

    [Fact]
    public void PruningDropsTheProxiesOfDestroyedMeshes()
    {
        var kept = MeshGenerators.SphereWithLods(lodCount: 3);
        var gone = MeshGenerators.TorusKnotWithLods(segments: 64, lodCount: 2);
        Assert.True(proxies.TryGet(kept, 1, out var keptProxy));
        Assert.True(proxies.TryGet(kept, 2, out _));
        Assert.True(proxies.TryGet(gone, 1, out var goneProxy));

        HalvexObject.DestroyImmediate(gone);
        proxies.PruneDestroyedMeshes();

        // Entries are per mesh and level: three before pruning, and the two levels of the kept
        // mesh after it.
        Assert.Equal(2, proxies.DebugProxyCount);
        Assert.False(goneProxy.IsAlive);
        Assert.True(keptProxy.IsAlive);
    }

    [Fact]
    public void DisposalDestroysEveryProxyAndIsFinal()
    {
        var mesh = MeshGenerators.SphereWithLods(lodCount: 3);
        Assert.True(proxies.TryGet(mesh, 1, out var proxy));

        proxies.Dispose();
        // A second disposal has to be harmless, and so does pruning afterwards; a request after
        // disposal is refused, not served by a new proxy.
        proxies.Dispose();

        Assert.False(proxy.IsAlive);
        Assert.Equal(0, proxies.DebugProxyCount);
        Assert.False(proxies.TryGet(mesh, 1, out _));
        proxies.PruneDestroyedMeshes();
    }

    [Fact]
    public void ConstructorChecksItsArguments()
    {
        Assert.Equal("topologyProvider", Assert.Throws<ArgumentNullException>(() => new MeshLodCancellationProxies(null!, Weld)).ParamName);
        // The tolerance must be positive and finite. NaN is listed because it makes every ordered
        // comparison false, so a check for values at or below zero would let it through.
        foreach (var tolerance in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            Assert.Equal("weldTolerance", Assert.Throws<ArgumentOutOfRangeException>(() => new MeshLodCancellationProxies(provider, tolerance)).ParamName);
        }
    }
}

/// <summary>
/// Does not derive from the scene base class, so the test destroys its own mesh, and does so inside
/// the device call.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class MeshLodCancellationProxiesGlTests(GlFixture gl)
{
    [Fact]
    public void ProxyLivesOnTheDeviceOnly() => gl.Run(_ =>
    {
        using var provider = new ShadowVolumeTopologyProvider(null, new StencilShadowDiagnostics(false));
        var mesh = MeshGenerators.SphereWithLods(lodCount: 2);
        using (var proxies = new MeshLodCancellationProxies(provider, 1e-4f))
        {
            Assert.True(proxies.TryGet(mesh, 1, out var proxy));
            Assert.True(proxy.HasGpuData);
            Assert.False(proxy.IsReadable);
            // A failed lookup gives -1, which no index count can equal, so it fails the test
            // instead of passing unnoticed. The proxy is not readable here, so its size is checked
            // and not its contents.
            Assert.Equal(provider.TryGetTopology(mesh, 1e-4f, 1, out var topology) ? topology.TriangleCount * 3 : -1, proxy.IndexCount);
        }

        HalvexObject.DestroyImmediate(mesh);
    });
}
