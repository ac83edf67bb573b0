using System.Diagnostics.CodeAnalysis;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Proxy meshes of mesh levels of detail above 0, for self-shadow cancellation: a caster drawn at a coarser
/// mesh level must be cancelled with exactly that surface, which the level's topology holds as one list of
/// triangles over all sub-meshes. Built once per mesh and level from the topology provider and kept on the
/// device until the source mesh is revised or destroyed. Main thread only.
/// </summary>
public sealed class MeshLodCancellationProxies : IDisposable
{
    public const string ProxyNamePrefix = "Stencil Shadow Cancellation Proxy - ";

    private readonly ShadowVolumeTopologyProvider topologyProvider;
    private readonly float weldTolerance;
    private readonly Dictionary<ProxyKey, Proxy> proxies = new(16);
    private readonly List<ProxyKey> staleKeys = new(8);
    private bool disposed;

    /// <param name="topologyProvider">Serves the welded topology of each mesh level.</param>
    /// <param name="weldTolerance">The weld tolerance of the topologies (the settings' value); finite and positive.</param>
    public MeshLodCancellationProxies(ShadowVolumeTopologyProvider topologyProvider, float weldTolerance)
    {
        ArgumentNullException.ThrowIfNull(topologyProvider);
        if (!(weldTolerance > 0f) || float.IsInfinity(weldTolerance))
        {
            throw new ArgumentOutOfRangeException(nameof(weldTolerance), weldTolerance, "The weld tolerance must be finite and greater than 0.");
        }

        this.topologyProvider = topologyProvider;
        this.weldTolerance = weldTolerance;
    }

    /// <summary>Cached entries, failures included.</summary>
    public int DebugProxyCount => proxies.Count;

    /// <summary>
    /// The proxy of <paramref name="mesh"/> at <paramref name="meshLod"/> (above 0), built on first use. A level
    /// whose topology cannot be had is remembered as a failure until the mesh changes.
    /// </summary>
    public bool TryGet(Mesh? mesh, int meshLod, [NotNullWhen(true)] out Mesh? proxy)
    {
        proxy = null;
        if (disposed || meshLod <= 0 || !HalvexObject.Alive(mesh))
        {
            return false;
        }

        var key = new ProxyKey(mesh!, HalvexObjectId.Of(mesh!), meshLod);
        if (proxies.TryGetValue(key, out var entry))
        {
            // A proxy destroyed behind our back is rebuilt rather than handed out dead.
            if (entry.Stamp.IsCurrent(mesh) && (entry.Mesh is null || entry.Mesh.IsAlive))
            {
                proxy = entry.Mesh;
                return proxy is not null;
            }

            DestroyProxy(entry);
            proxies.Remove(key);
        }

        var stamp = ShadowVolumeTopologyStamp.Capture(mesh);
        Mesh? built = null;
        if (topologyProvider.TryGetTopology(mesh, weldTolerance, meshLod, out var topology) && topology.TriangleCount > 0)
        {
            built = Build(mesh!, meshLod, topology);
        }

        proxies[key] = new Proxy(built, stamp);
        proxy = built;
        return built is not null;
    }

    /// <summary>Drops the proxies of destroyed source meshes; called whenever the caster registry scanned.</summary>
    public void PruneDestroyedMeshes()
    {
        staleKeys.Clear();
        foreach (var (key, entry) in proxies)
        {
            if (!key.Mesh.IsAlive)
            {
                staleKeys.Add(key);
                DestroyProxy(entry);
            }
        }

        foreach (var key in staleKeys)
        {
            proxies.Remove(key);
        }

        staleKeys.Clear();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var entry in proxies.Values)
        {
            DestroyProxy(entry);
        }

        proxies.Clear();
        staleKeys.Clear();
    }

    private static Mesh Build(Mesh source, int meshLod, ShadowVolumeTopologyData topology)
    {
        var mesh = new Mesh(ProxyNamePrefix + source.Name + " LOD" + meshLod) { HideFlags = HideFlags.HideAndDontSave };
        var positions = topology.Positions;
        mesh.IndexFormat = positions.Length > 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetPositions(positions);
        var triangles = topology.Triangles;
        mesh.SetIndices(triangles, [new SubMeshDescriptor(0, triangles.Length)], calculateBounds: false);

        // The source's own normals keep the cancellation surface shaded like the caster where they line up
        // one to one; otherwise the proxy's faces give them.
        if (source.IsReadable && source.VertexCount == positions.Length && source.HasAttribute(VertexAttribute.Normal))
        {
            mesh.SetNormals(source.Normals);
        }
        else
        {
            mesh.RecalculateNormals();
        }

        mesh.Bounds = topology.SourceBounds;

        // Only the device keeps the proxy. Without a device on this thread (tools, tests) the copy stays on
        // the CPU and is uploaded when first drawn.
        if (GraphicsDevice.HasCurrent && GraphicsDevice.Current.IsOnGlThread)
        {
            mesh.UploadMeshData(markNoLongerReadable: true);
        }

        return mesh;
    }

    private static void DestroyProxy(Proxy entry)
    {
        if (entry.Mesh is not null)
        {
            HalvexObject.DestroyImmediate(entry.Mesh);
        }
    }

    /// <summary>One mesh level of one source mesh; equal by mesh identity and level.</summary>
    private readonly struct ProxyKey : IEquatable<ProxyKey>
    {
        public ProxyKey(Mesh mesh, HalvexObjectId meshId, int meshLod)
        {
            Mesh = mesh;
            MeshId = meshId;
            MeshLod = meshLod;
        }

        public Mesh Mesh { get; }

        public HalvexObjectId MeshId { get; }

        public int MeshLod { get; }

        public bool Equals(ProxyKey other) => MeshId == other.MeshId && MeshLod == other.MeshLod;

        public override bool Equals(object? obj) => obj is ProxyKey other && Equals(other);

        public override int GetHashCode() => MeshLod ^ unchecked(MeshId.GetHashCode() * 397);
    }

    /// <summary>A built proxy, or a remembered failure, with the source's topology stamp at build time.</summary>
    private sealed class Proxy
    {
        public Proxy(Mesh? mesh, ShadowVolumeTopologyStamp stamp)
        {
            Mesh = mesh;
            Stamp = stamp;
        }

        public Mesh? Mesh { get; }

        // A field, not a property: IsCurrent refreshes the stamp in place.
        public ShadowVolumeTopologyStamp Stamp;
    }
}
