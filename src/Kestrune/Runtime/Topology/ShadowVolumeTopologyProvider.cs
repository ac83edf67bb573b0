using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Meshes;
using Kestrune.Runtime.Diagnostics;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// Where each mesh's topology comes from, decided once per mesh, weld tolerance and level and remembered
/// (failures too) until the mesh is revised: a registered topology, the serialized cache by identity, the
/// readable mesh itself, and last the cache by fingerprint. A missing topology is a warning, never an
/// error: the caster is skipped, or its other levels fall back to level 0. Render thread only.
/// </summary>
public sealed class ShadowVolumeTopologyProvider : IDisposable
{
    public const int UnreadableMeshWarning = StencilShadowDiagnostics.UnreadableMeshCategory;
    public const int DivergentSkinSeamWarning = StencilShadowDiagnostics.DivergentSkinWeightsCategory;
    public const int DegenerateTrianglesWarning = StencilShadowDiagnostics.DegenerateTrianglesCategory;
    public const int MissingMeshLodWarning = StencilShadowDiagnostics.MissingLodTopologyCategory;
    public const int AmbiguousFingerprintWarning = StencilShadowDiagnostics.AmbiguousCachedTopologyCategory;

    /// <summary>A weld tolerance the builder refuses (not a positive finite number) reached the provider.</summary>
    public const int InvalidWeldToleranceWarning = 16;

    /// <summary>The builder refused a mesh's data (say, a count past 32 bits): that mesh is skipped.</summary>
    public const int UnbuildableMeshWarning = 17;

    private const int InitialCapacity = 256;

    private readonly ShadowVolumeTopologyCache? cache;
    private readonly StencilShadowDiagnostics diagnostics;
    private readonly Dictionary<ShadowVolumeTopologyKey, CachedTopology> cachedTopologies = new(InitialCapacity);
    private readonly List<ShadowVolumeTopologyKey> destroyedKeys = new(16);
    private int pruneCount = InitialCapacity;
    private bool disposed;

    /// <param name="serializedCache">The loaded cache asset; null when there is none (every topology is then built here).</param>
    public ShadowVolumeTopologyProvider(ShadowVolumeTopologyCache? serializedCache, StencilShadowDiagnostics diagnostics)
    {
        this.diagnostics = diagnostics ?? throw new ArgumentNullException(nameof(diagnostics));
        cache = serializedCache;
    }

    public ShadowVolumeTopologyCache? Cache => cache;

    internal int MemoCount => cachedTopologies.Count;

    /// <summary>The topology of the mesh's level 0.</summary>
    public bool TryGetTopology(Mesh? mesh, float weldTolerance, [NotNullWhen(true)] out ShadowVolumeTopologyData? topology) =>
        TryGetTopology(mesh, weldTolerance, 0, out topology);

    /// <summary>The topology of one level of the mesh; false (with one warning per mesh) when none can be had.</summary>
    /// <exception cref="ObjectDisposedException">The provider was disposed.</exception>
    public bool TryGetTopology(Mesh? mesh, float weldTolerance, int meshLod, [NotNullWhen(true)] out ShadowVolumeTopologyData? topology)
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(ShadowVolumeTopologyProvider));
        }

        topology = null;
        if (mesh is null)
        {
            return false;
        }

        // The setting is edited by users; the builder would throw for it on every frame. Nothing is
        // remembered, and the message is composed only the first time, so repeated calls cost nothing.
        if (!(weldTolerance > 0f) || float.IsInfinity(weldTolerance))
        {
            if (diagnostics.TryBeginWarning(InvalidWeldToleranceWarning, mesh))
            {
                Log.Warning(
                    "Kestrune skipped mesh '" + mesh.Name + "' because the topology weld tolerance "
                        + weldTolerance.ToString(CultureInfo.InvariantCulture) + " is not a positive number.",
                    mesh);
            }

            return false;
        }

        var key = new ShadowVolumeTopologyKey(mesh.GetObjectId(), weldTolerance, meshLod);
        ref var cached = ref CollectionsMarshal.GetValueRefOrNullRef(cachedTopologies, key);
        if (!Unsafe.IsNullRef(ref cached) && ReferenceEquals(cached.Mesh, mesh) && cached.Stamp.IsCurrent(mesh))
        {
            topology = cached.Topology;
            return topology is not null;
        }

        var stamp = ShadowVolumeTopologyStamp.Capture(mesh);
        var bypassCache = cache is null || ShadowVolumeTopologyRegistration.WasRefreshed(mesh);
        var ambiguous = false;
        if (meshLod == 0 && ShadowVolumeTopologyRegistration.TryGet(mesh, weldTolerance, out topology))
        {
            return Remember(key, mesh, topology, stamp);
        }

        string? unbuildable = null;
        if (bypassCache)
        {
            if (TryRead(mesh, weldTolerance, meshLod, out topology, ref unbuildable))
            {
                return Remember(key, mesh, topology, stamp);
            }
        }
        else if (cache!.TryGet(mesh, weldTolerance, meshLod, out topology)
            || TryRead(mesh, weldTolerance, meshLod, out topology, ref unbuildable)
            || cache.TryGetByFingerprint(mesh, weldTolerance, meshLod, out topology, out ambiguous))
        {
            return Remember(key, mesh, topology, stamp);
        }

        Store(key, new CachedTopology(mesh, null, stamp));
        if (unbuildable is not null)
        {
            if (diagnostics.TryBeginWarning(UnbuildableMeshWarning, mesh))
            {
                Log.Warning("Kestrune skipped mesh '" + mesh.Name + "' because its shadow topology cannot be built: " + unbuildable, mesh);
            }
        }
        else if (ambiguous)
        {
            Warn(
                AmbiguousFingerprintWarning,
                mesh,
                "Kestrune skipped non-readable mesh '",
                "' because more than one cached mesh has its name, vertex and index counts, and bounds. Enable Read/Write on it or register its topology.");
        }
        else if (meshLod <= 0)
        {
            Warn(UnreadableMeshWarning, mesh, "Kestrune skipped unreadable mesh '", "' because no cached or registered topology exists.");
        }
        else
        {
            Warn(
                MissingMeshLodWarning,
                mesh,
                "Kestrune casts the first level of detail of mesh '",
                "' at its other levels because their topology is neither cached nor readable.");
        }

        topology = null;
        return false;
    }

    /// <summary>Forgets every remembered answer; idempotent.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        cachedTopologies.Clear();
    }

    // Whatever a mesh holds, a frame must go on: data the builder refuses skips the mesh (remembered, with
    // one warning) instead of failing every frame that draws it.
    private static bool TryRead(
        Mesh mesh,
        float weldTolerance,
        int meshLod,
        [NotNullWhen(true)] out ShadowVolumeTopologyData? topology,
        ref string? unbuildable)
    {
        try
        {
            return ShadowVolumeMeshExtractor.TryRead(mesh, weldTolerance, meshLod, out topology, out _);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            unbuildable = e.Message;
            topology = null;
            return false;
        }
    }

    private bool Remember(ShadowVolumeTopologyKey key, Mesh mesh, ShadowVolumeTopologyData topology, ShadowVolumeTopologyStamp stamp)
    {
        Store(key, new CachedTopology(mesh, topology, stamp));
        if ((topology.Flags & ShadowVolumeTopologyFlags.DivergentSkinSeam) != 0)
        {
            Warn(DivergentSkinSeamWarning, mesh, "Kestrune mesh '", "' has welded-position seams with divergent skin weights; those seams remain open.");
        }

        if ((topology.Flags & ShadowVolumeTopologyFlags.DegenerateTriangles) != 0)
        {
            Warn(DegenerateTrianglesWarning, mesh, "Kestrune mesh '", "' contains degenerate triangles that were excluded from shadow topology.");
        }

        return true;
    }

    // The message is composed only when it is really given: lookups that fail again cost no allocation.
    private void Warn(int category, Mesh mesh, string before, string after)
    {
        if (diagnostics.TryBeginWarning(category, mesh))
        {
            Log.Warning(before + mesh.Name + after, mesh);
        }
    }

    // Scenes loaded again bring new mesh objects, so answers about destroyed meshes are dropped now and
    // then (amortised like the registration's revision records) instead of piling up for the process's life.
    private void Store(ShadowVolumeTopologyKey key, CachedTopology value)
    {
        if (cachedTopologies.Count >= pruneCount && !cachedTopologies.ContainsKey(key))
        {
            destroyedKeys.Clear();
            foreach (var (k, v) in cachedTopologies)
            {
                if (!HalvexObject.Alive(v.Mesh))
                {
                    destroyedKeys.Add(k);
                }
            }

            foreach (var k in destroyedKeys)
            {
                cachedTopologies.Remove(k);
            }

            destroyedKeys.Clear();
            pruneCount = Math.Max(InitialCapacity, 2 * cachedTopologies.Count);
        }

        cachedTopologies[key] = value;
    }

    private struct CachedTopology
    {
        public readonly Mesh Mesh;
        public readonly ShadowVolumeTopologyData? Topology;
        public ShadowVolumeTopologyStamp Stamp;

        public CachedTopology(Mesh mesh, ShadowVolumeTopologyData? topology, ShadowVolumeTopologyStamp stamp)
        {
            Mesh = mesh;
            Topology = topology;
            Stamp = stamp;
        }
    }
}
