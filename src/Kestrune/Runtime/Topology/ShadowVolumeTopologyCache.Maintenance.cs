using Halvex.Core;
using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

// Filling and pruning the cache: used by the tool that builds the asset, not at run time.
public sealed partial class ShadowVolumeTopologyCache
{
    /// <summary>
    /// Stores <paramref name="topology"/> for the mesh at this tolerance and level, replacing the entry of
    /// the same source (or, without one, of the same mesh). With <paramref name="referenced"/> the entry
    /// keeps the mesh and is found by identity; otherwise it is kept for fingerprint lookups only.
    /// </summary>
    public void Set(
        Mesh mesh,
        Hash128 dependencyHash,
        float weldTolerance,
        ShadowVolumeTopologyData topology,
        int meshLod,
        string? sourceAsset,
        bool referenced)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(topology);
        sourceAsset ??= string.Empty;
        EnsureKeyIndexes();
        var index = FindEntryIndex(mesh, sourceAsset, weldTolerance, meshLod);
        Entry entry;
        if (index < 0)
        {
            entry = new Entry();
            index = entries.Count;
            entries.Add(entry);
        }
        else
        {
            entry = entries[index];
            if (entry.HasLiveMesh && entriesByKey!.TryGetValue(KeyOf(entry), out var keyed) && keyed == index)
            {
                entriesByKey.Remove(KeyOf(entry));
            }

            // The entry may have been found by identity under another source: that source no longer names it.
            if (entry.SourceAsset.Length > 0 && entriesBySource!.TryGetValue(SourceKeyOf(entry), out var sourced) && sourced == index)
            {
                entriesBySource.Remove(SourceKeyOf(entry));
            }
        }

        entry.Assign(
            referenced ? mesh : null,
            sourceAsset,
            ShadowVolumeMeshFingerprint.Compute(mesh),
            dependencyHash,
            weldTolerance,
            topology,
            meshLod,
            ShadowVolumeMeshLods.GetLodCount(mesh));
        if (referenced && resolver is not null && resolver.TryGetReference(mesh, out var reference))
        {
            entry.SetMeshReference(reference);
        }

        if (referenced)
        {
            entriesByKey![KeyOf(entry)] = index;
        }

        if (sourceAsset.Length > 0)
        {
            entriesBySource![SourceKeyOf(entry)] = index;
        }

        entriesByFingerprint = null;
    }

    /// <summary>The entry of this source (when given and known), else the entry of this very mesh; null when neither exists.</summary>
    public Entry? FindEntry(Mesh? mesh, string? sourceAsset, float weldTolerance, int meshLod)
    {
        EnsureKeyIndexes();
        var index = FindEntryIndex(mesh, sourceAsset ?? string.Empty, weldTolerance, meshLod);
        return index < 0 ? null : entries[index];
    }

    /// <summary>
    /// True when the cached entry for the mesh cannot stand as it is: missing, referenced differently,
    /// built from other source data, of another topology version or level count, empty, or made for a mesh
    /// with another fingerprint.
    /// </summary>
    public bool NeedsRebuild(Mesh? mesh, Hash128 dependencyHash, float weldTolerance, int meshLod, string? sourceAsset, bool referenced)
    {
        if (mesh is null)
        {
            return true;
        }

        var entry = FindEntry(mesh, sourceAsset, weldTolerance, meshLod);
        if (entry is null || referenced != entry.HasLiveMesh)
        {
            return true;
        }

        // Found by source, the entry may hold another object than this one (a model imported again).
        if (referenced && !ReferenceEquals(entry.Mesh, mesh))
        {
            return true;
        }

        return entry.DependencyHash != dependencyHash
            || entry.TopologyVersion != ShadowVolumeTopologyBuilder.Version
            || !MatchesLevels(entry, mesh)
            || entry.Topology is null
            || entry.Fingerprint != ShadowVolumeMeshFingerprint.Compute(mesh);
    }

    /// <summary>
    /// Removes every entry that is empty, of a tolerance not listed, of a live mesh not listed, or without
    /// a live mesh and of a source not listed. True when anything was removed.
    /// </summary>
    public bool Retain(IEnumerable<Mesh> referencedMeshes, IEnumerable<string> unreferencedSources, IEnumerable<float> weldTolerances)
    {
        ArgumentNullException.ThrowIfNull(referencedMeshes);
        ArgumentNullException.ThrowIfNull(unreferencedSources);
        ArgumentNullException.ThrowIfNull(weldTolerances);
        var meshes = new HashSet<Mesh>(referencedMeshes, ReferenceEqualityComparer.Instance);
        var sources = new HashSet<string>(unreferencedSources, StringComparer.Ordinal);
        var tolerances = new HashSet<float>(weldTolerances);
        var removed = entries.RemoveAll(entry =>
            entry.Topology is null
            || !tolerances.Contains(entry.WeldTolerance)
            || (entry.HasLiveMesh
                ? !meshes.Contains(entry.Mesh!)
                : entry.SourceAsset.Length == 0 || !sources.Contains(entry.SourceAsset)));
        if (removed > 0)
        {
            DropIndexes();
        }

        return removed > 0;
    }

    /// <summary>Fills <paramref name="result"/> with every entry whose fingerprint is shared by different topologies.</summary>
    public void GetAmbiguousEntries(List<Entry> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        EnsureFingerprintIndex();
        foreach (var entry in entries)
        {
            if (entry.Fingerprint.IsValid
                && entriesByFingerprint!.TryGetValue(FingerprintKeyOf(entry), out var index)
                && index == AmbiguousIndex)
            {
                result.Add(entry);
            }
        }
    }

    /// <summary>Fills <paramref name="result"/> with the level-0 entries of the mesh, or of the source when one is given.</summary>
    public void GetEntries(Mesh? mesh, string? sourceAsset, List<Entry> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (mesh is not null)
        {
            EnsureKeyIndexes();
            BindPending(mesh);
        }

        foreach (var entry in entries)
        {
            if (entry.MeshLod != 0)
            {
                continue;
            }

            var byMesh = mesh is not null && entry.HasLiveMesh && ReferenceEquals(entry.Mesh, mesh);
            var bySource = !string.IsNullOrEmpty(sourceAsset) && string.Equals(entry.SourceAsset, sourceAsset, StringComparison.Ordinal);
            if (byMesh || bySource)
            {
                result.Add(entry);
            }
        }
    }

    private int FindEntryIndex(Mesh? mesh, string sourceAsset, float weldTolerance, int meshLod)
    {
        if (mesh is not null)
        {
            BindPending(mesh);
        }

        if (sourceAsset.Length > 0 && entriesBySource!.TryGetValue(new SourceKey(sourceAsset, weldTolerance, meshLod), out var bySource))
        {
            return bySource;
        }

        if (mesh is null)
        {
            return -1;
        }

        return entriesByKey!.TryGetValue(new ShadowVolumeTopologyKey(mesh.GetObjectId(), weldTolerance, meshLod), out var byKey)
            && ReferenceEquals(entries[byKey].Mesh, mesh)
            ? byKey
            : -1;
    }
}
