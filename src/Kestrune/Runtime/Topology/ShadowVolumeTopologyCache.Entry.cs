using Halvex.Core;
using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

public sealed partial class ShadowVolumeTopologyCache
{
    /// <summary>One cached topology: of one mesh (or of a mesh known only by its fingerprint), tolerance and level.</summary>
    public sealed class Entry
    {
        private Mesh? mesh;
        private ShadowVolumeMeshReference meshReference;
        private string sourceAsset = string.Empty;
        private Hash128 fingerprint;
        private Hash128 dependencyHash;
        private float weldTolerance;
        private ShadowVolumeTopologyData? topology;
        private int topologyVersion;
        private int meshLod;
        private int meshLodCount;

        public Entry()
        {
        }

        /// <summary>An entry as a file stores it: the mesh is found later from its reference.</summary>
        internal Entry(
            ShadowVolumeMeshReference meshReference,
            string sourceAsset,
            Hash128 fingerprint,
            Hash128 dependencyHash,
            float weldTolerance,
            ShadowVolumeTopologyData? topology,
            int topologyVersion,
            int meshLod,
            int meshLodCount)
        {
            this.meshReference = meshReference;
            this.sourceAsset = sourceAsset ?? string.Empty;
            this.fingerprint = fingerprint;
            this.dependencyHash = dependencyHash;
            this.weldTolerance = weldTolerance;
            this.topology = topology;
            this.topologyVersion = topologyVersion;
            this.meshLod = meshLod;
            this.meshLodCount = meshLodCount;
        }

        /// <summary>The mesh the entry belongs to; null for an entry kept for fingerprint lookups (or not yet found).</summary>
        public Mesh? Mesh => mesh;

        /// <summary>How a saved cache names the mesh; empty when it has none.</summary>
        public ShadowVolumeMeshReference MeshReference => meshReference;

        /// <summary>The asset the mesh came from, as the tool that filled the cache named it; may be empty.</summary>
        public string SourceAsset => sourceAsset;

        /// <summary><see cref="ShadowVolumeMeshFingerprint.Compute"/> of the mesh when it was cached.</summary>
        public Hash128 Fingerprint => fingerprint;

        /// <summary>The building tool's hash of the mesh's source data; only compared for equality.</summary>
        public Hash128 DependencyHash => dependencyHash;

        public float WeldTolerance => weldTolerance;

        public ShadowVolumeTopologyData? Topology => topology;

        /// <summary><see cref="ShadowVolumeTopologyBuilder.Version"/> when written; entries of another version are not served.</summary>
        public int TopologyVersion => topologyVersion;

        public int MeshLod => meshLod;

        /// <summary>The mesh's level count when it was cached.</summary>
        public int MeshLodCount => meshLodCount;

        /// <summary>True while the entry's mesh exists.</summary>
        public bool HasLiveMesh => HalvexObject.Alive(mesh);

        /// <summary>Sets every field, stamped with the current topology version; the file reference is cleared.</summary>
        public void Assign(
            Mesh? mesh,
            string? sourceAsset,
            Hash128 fingerprint,
            Hash128 dependencyHash,
            float weldTolerance,
            ShadowVolumeTopologyData? topology,
            int meshLod,
            int meshLodCount)
        {
            this.mesh = mesh;
            meshReference = default;
            this.sourceAsset = sourceAsset ?? string.Empty;
            this.fingerprint = fingerprint;
            this.dependencyHash = dependencyHash;
            this.weldTolerance = weldTolerance;
            this.topology = topology;
            this.meshLod = meshLod;
            this.meshLodCount = meshLodCount;
            topologyVersion = ShadowVolumeTopologyBuilder.Version;
        }

        internal void SetMeshReference(ShadowVolumeMeshReference reference) => meshReference = reference;

        internal void Bind(Mesh resolved) => mesh = resolved;

        public override string ToString() =>
            $"{(mesh is not null ? $"'{mesh.Name}'" : meshReference.ToString())}, source '{sourceAsset}', weld {weldTolerance}, LOD {meshLod}/{meshLodCount}";
    }
}
