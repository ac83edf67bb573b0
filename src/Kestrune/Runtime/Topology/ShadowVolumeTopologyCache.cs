using System.Diagnostics.CodeAnalysis;
using Halvex.Core;
using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// Prebuilt topologies, loaded from the serialized cache asset (see <see cref="ShadowVolumeTopologyCacheFile"/>)
/// or filled by the tool that builds it. An entry is found by its mesh's identity, by the asset it came
/// from (for the tool) or by the mesh's fingerprint (for meshes the cache does not reference). The entries
/// change only through the maintenance calls; the lookup indexes are built on first use and dropped
/// whenever the entries change under them. Render thread only.
/// </summary>
public sealed partial class ShadowVolumeTopologyCache
{
    /// <summary>Squared distance below which two cached positions count as the same.</summary>
    public const float SamePositionDistanceSquared = 9.99999944e-11f;

    private const int AmbiguousIndex = -1;

    private readonly List<Entry> entries;
    private readonly IShadowVolumeMeshResolver? resolver;

    // Values are indexes into entries; they are dropped whenever entries are removed.
    private Dictionary<ShadowVolumeTopologyKey, int>? entriesByKey;
    private Dictionary<SourceKey, int>? entriesBySource;
    private Dictionary<FingerprintKey, int>? entriesByFingerprint;

    // Entries of a loaded file whose mesh is not found yet, by the mesh's name: resolved when a mesh of that
    // name is first asked for, so loading the cache does not load every model it mentions.
    private Dictionary<string, List<int>>? pendingByName;

    /// <param name="resolver">Finds the meshes a loaded file names and names meshes for saving; null for neither.</param>
    public ShadowVolumeTopologyCache(IShadowVolumeMeshResolver? resolver = null)
        : this([], resolver)
    {
    }

    internal ShadowVolumeTopologyCache(List<Entry> entries, IShadowVolumeMeshResolver? resolver)
    {
        this.entries = entries;
        this.resolver = resolver;
    }

    /// <summary>The entries in the order they were added (the order of the file).</summary>
    public IReadOnlyList<Entry> Entries => entries;

    public IShadowVolumeMeshResolver? Resolver => resolver;

    /// <summary>Entries without a live mesh: kept for fingerprint lookups, or whose mesh was not (yet) found.</summary>
    public int UnreferencedEntryCount
    {
        get
        {
            var count = 0;
            foreach (var entry in entries)
            {
                if (!entry.HasLiveMesh)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>The cached topology of the mesh's level 0.</summary>
    public bool TryGet(Mesh? mesh, float weldTolerance, [NotNullWhen(true)] out ShadowVolumeTopologyData? topology) =>
        TryGet(mesh, weldTolerance, 0, out topology);

    /// <summary>
    /// The topology cached for this very mesh object at this tolerance and level, when it is still servable
    /// (current version, same level count, same vertex count).
    /// </summary>
    public bool TryGet(Mesh? mesh, float weldTolerance, int meshLod, [NotNullWhen(true)] out ShadowVolumeTopologyData? topology)
    {
        topology = null;
        if (mesh is null)
        {
            return false;
        }

        EnsureKeyIndexes();
        BindPending(mesh);
        if (!entriesByKey!.TryGetValue(new ShadowVolumeTopologyKey(mesh.GetObjectId(), weldTolerance, meshLod), out var index))
        {
            return false;
        }

        var entry = entries[index];
        if (!ReferenceEquals(entry.Mesh, mesh) || !IsServable(entry, mesh) || entry.Topology is null
            || entry.Topology.VertexCount != mesh.VertexCount)
        {
            return false;
        }

        topology = entry.Topology;
        return true;
    }

    /// <summary>
    /// The topology of an entry whose fingerprint, tolerance and level match the mesh's, for meshes the
    /// cache does not reference. <paramref name="ambiguous"/> is true when several different topologies
    /// share that fingerprint, so none can be trusted.
    /// </summary>
    public bool TryGetByFingerprint(
        Mesh? mesh,
        float weldTolerance,
        int meshLod,
        [NotNullWhen(true)] out ShadowVolumeTopologyData? topology,
        out bool ambiguous)
    {
        topology = null;
        ambiguous = false;
        if (mesh is null)
        {
            return false;
        }

        EnsureFingerprintIndex();
        if (entriesByFingerprint!.Count == 0)
        {
            return false;
        }

        var key = new FingerprintKey(ShadowVolumeMeshFingerprint.Compute(mesh), weldTolerance, meshLod);
        if (!entriesByFingerprint.TryGetValue(key, out var index))
        {
            return false;
        }

        if (index == AmbiguousIndex)
        {
            ambiguous = true;
            return false;
        }

        var entry = entries[index];
        if (!IsServable(entry, mesh) || entry.Topology is null || entry.Topology.VertexCount != mesh.VertexCount)
        {
            return false;
        }

        topology = entry.Topology;
        return true;
    }

    /// <summary>True when the entry's topology is of the current version and was built for the mesh's level count.</summary>
    public static bool IsServable(Entry entry, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(mesh);
        return entry.TopologyVersion == ShadowVolumeTopologyBuilder.Version && MatchesLevels(entry, mesh);
    }

    /// <summary>True when the entry was cached for as many levels as the mesh has (any count below 2 counts as one).</summary>
    public static bool MatchesLevels(Entry entry, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(mesh);
        var count = ShadowVolumeMeshLods.GetLodCount(mesh);
        return count > 1 ? entry.MeshLodCount == count : entry.MeshLodCount < 2;
    }

    /// <summary>Same positions (within <see cref="SamePositionDistanceSquared"/>) and the same triangles; edges follow from them.</summary>
    public static bool HasSameTopology(ShadowVolumeTopologyData first, ShadowVolumeTopologyData second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        if (ReferenceEquals(first, second))
        {
            return true;
        }

        var a = first.Positions;
        var b = second.Positions;
        if (a.Length != b.Length || first.Triangles.Length != second.Triangles.Length)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if (!(System.Numerics.Vector3.DistanceSquared(a[i], b[i]) < SamePositionDistanceSquared))
            {
                return false;
            }
        }

        return first.Triangles.SequenceEqual(second.Triangles);
    }

    private void EnsureKeyIndexes()
    {
        if (entriesByKey is not null)
        {
            return;
        }

        var byKey = new Dictionary<ShadowVolumeTopologyKey, int>(entries.Count);
        var bySource = new Dictionary<SourceKey, int>(entries.Count);
        var pending = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.HasLiveMesh)
            {
                byKey[KeyOf(entry)] = i;
            }
            else if (entry.Mesh is null && !entry.MeshReference.IsEmpty && resolver is not null)
            {
                if (!pending.TryGetValue(entry.MeshReference.MeshName, out var list))
                {
                    list = new List<int>(1);
                    pending.Add(entry.MeshReference.MeshName, list);
                }

                list.Add(i);
            }

            if (entry.SourceAsset.Length > 0)
            {
                bySource[SourceKeyOf(entry)] = i;
            }
        }

        entriesByKey = byKey;
        entriesBySource = bySource;
        pendingByName = pending;
    }

    // Binds the loaded entries that name a mesh called like this one. A reference is trusted only when the
    // mesh it finds still has the fingerprint it was cached with and, when its data can be read, still
    // hashes to the entry's dependency hash: a model edited after the cache was built must not be served its
    // old topology, even when the edit kept its counts and bounds.
    private void BindPending(Mesh mesh)
    {
        if (pendingByName is null || pendingByName.Count == 0 || !pendingByName.Remove(mesh.Name, out var list))
        {
            return;
        }

        foreach (var index in list)
        {
            var entry = entries[index];
            var resolved = resolver!.Resolve(entry.MeshReference);
            if (!HalvexObject.Alive(resolved) || ShadowVolumeMeshFingerprint.Compute(resolved!) != entry.Fingerprint
                || !ShadowVolumeMeshDependencyHash.Matches(resolved!, entry.DependencyHash))
            {
                continue;
            }

            entry.Bind(resolved!);
            var key = KeyOf(entry);

            // A later entry with the same key wins, as it does when the index is built in one pass.
            if (!entriesByKey!.TryGetValue(key, out var existing) || existing < index)
            {
                entriesByKey[key] = index;
            }
        }
    }

    private void EnsureFingerprintIndex()
    {
        if (entriesByFingerprint is not null)
        {
            return;
        }

        var byFingerprint = new Dictionary<FingerprintKey, int>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!entry.Fingerprint.IsValid || entry.Topology is null)
            {
                continue;
            }

            var key = FingerprintKeyOf(entry);
            if (!byFingerprint.TryGetValue(key, out var existing))
            {
                byFingerprint.Add(key, i);
            }
            else if (existing != AmbiguousIndex && !HasSameTopology(entries[existing].Topology!, entry.Topology))
            {
                byFingerprint[key] = AmbiguousIndex;
            }
        }

        entriesByFingerprint = byFingerprint;
    }

    private void DropIndexes()
    {
        entriesByKey = null;
        entriesBySource = null;
        entriesByFingerprint = null;
        pendingByName = null;
    }

    private static ShadowVolumeTopologyKey KeyOf(Entry entry) => new(entry.Mesh!.GetObjectId(), entry.WeldTolerance, entry.MeshLod);

    private static SourceKey SourceKeyOf(Entry entry) => new(entry.SourceAsset, entry.WeldTolerance, entry.MeshLod);

    private static FingerprintKey FingerprintKeyOf(Entry entry) => new(entry.Fingerprint, entry.WeldTolerance, entry.MeshLod);

    private readonly struct SourceKey : IEquatable<SourceKey>
    {
        private readonly string source;
        private readonly float weldTolerance;
        private readonly int meshLod;

        public SourceKey(string source, float weldTolerance, int meshLod)
        {
            this.source = source;
            this.weldTolerance = weldTolerance;
            this.meshLod = meshLod;
        }

        public bool Equals(SourceKey other) =>
            string.Equals(source, other.source, StringComparison.Ordinal) && weldTolerance.Equals(other.weldTolerance) && meshLod == other.meshLod;

        public override bool Equals(object? obj) => obj is SourceKey other && Equals(other);

        public override int GetHashCode() =>
            unchecked((((StringComparer.Ordinal.GetHashCode(source) * 397) ^ weldTolerance.GetHashCode()) * 397) ^ meshLod);
    }

    private readonly struct FingerprintKey : IEquatable<FingerprintKey>
    {
        private readonly Hash128 fingerprint;
        private readonly float weldTolerance;
        private readonly int meshLod;

        public FingerprintKey(Hash128 fingerprint, float weldTolerance, int meshLod)
        {
            this.fingerprint = fingerprint;
            this.weldTolerance = weldTolerance;
            this.meshLod = meshLod;
        }

        public bool Equals(FingerprintKey other) =>
            fingerprint == other.fingerprint && weldTolerance.Equals(other.weldTolerance) && meshLod == other.meshLod;

        public override bool Equals(object? obj) => obj is FingerprintKey other && Equals(other);

        public override int GetHashCode() => unchecked((((fingerprint.GetHashCode() * 397) ^ weldTolerance.GetHashCode()) * 397) ^ meshLod);
    }
}
