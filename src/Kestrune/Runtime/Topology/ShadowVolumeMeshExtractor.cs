using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// Reads an engine mesh (one level of detail, its triangle sub-meshes, its bone weights) into the topology
/// builder. Line and point sub-meshes cast no shadow and are skipped.
/// </summary>
public static class ShadowVolumeMeshExtractor
{
    /// <summary>The topology of level 0; see <see cref="TryRead(Mesh?, float, int, out ShadowVolumeTopologyData?, out ShadowVolumeTopologyBuildDiagnostics)"/>.</summary>
    public static bool TryRead(
        Mesh? mesh,
        float weldTolerance,
        [NotNullWhen(true)] out ShadowVolumeTopologyData? topology,
        out ShadowVolumeTopologyBuildDiagnostics diagnostics) =>
        TryRead(mesh, weldTolerance, 0, out topology, out diagnostics);

    /// <summary>
    /// Builds the topology of one level of the mesh. False, with no topology, for a missing or unreadable
    /// mesh, a level it does not have, or an engine failure while reading; bad arguments still throw.
    /// </summary>
    public static bool TryRead(
        Mesh? mesh,
        float weldTolerance,
        int meshLod,
        [NotNullWhen(true)] out ShadowVolumeTopologyData? topology,
        out ShadowVolumeTopologyBuildDiagnostics diagnostics)
    {
        topology = null;
        diagnostics = default;
        if (mesh is null || !mesh.IsReadable)
        {
            return false;
        }

        try
        {
            using var snapshot = mesh.AcquireReadOnlyData();
            if (meshLod < 0 || meshLod >= ShadowVolumeMeshLods.GetLodCount(snapshot))
            {
                return false;
            }

            var signatures = ComputeSkinSignatures(mesh, snapshot.VertexCount);
            topology = BuildFromSnapshot(snapshot, meshLod, signatures, weldTolerance, out diagnostics);
            return true;
        }
        catch (InvalidOperationException)
        {
            // The engine refuses reads of data it no longer holds (released or disposed): not readable.
            topology = null;
            diagnostics = default;
            return false;
        }
    }

    /// <summary>The topology of level 0.</summary>
    /// <exception cref="InvalidOperationException">The mesh is missing or cannot be read.</exception>
    public static ShadowVolumeTopologyData Read(Mesh? mesh, float weldTolerance)
    {
        if (!TryRead(mesh, weldTolerance, out var topology, out _))
        {
            throw new InvalidOperationException("Mesh topology could not be read: " + (mesh is null ? "<null>" : mesh.Name));
        }

        return topology;
    }

    /// <summary>The topology of level 0 of a snapshot.</summary>
    public static ShadowVolumeTopologyData BuildFromSnapshot(
        MeshDataSnapshot snapshot,
        ulong[]? skinSignatures,
        float weldTolerance,
        out ShadowVolumeTopologyBuildDiagnostics diagnostics) =>
        BuildFromSnapshot(snapshot, 0, skinSignatures, weldTolerance, out diagnostics);

    /// <summary>
    /// The topology of the triangle sub-meshes of a snapshot at one level, base vertices applied, in
    /// sub-mesh order. Sub-meshes of other primitives are counted in <see cref="ShadowVolumeTopologyBuildDiagnostics.IgnoredSubmeshCount"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The snapshot has no such level.</exception>
    public static ShadowVolumeTopologyData BuildFromSnapshot(
        MeshDataSnapshot snapshot,
        int meshLod,
        ulong[]? skinSignatures,
        float weldTolerance,
        out ShadowVolumeTopologyBuildDiagnostics diagnostics)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var lodCount = ShadowVolumeMeshLods.GetLodCount(snapshot);
        if (meshLod < 0 || meshLod >= lodCount)
        {
            throw new ArgumentOutOfRangeException(nameof(meshLod), meshLod, $"The mesh has {lodCount} levels of detail.");
        }

        ReadOnlySpan<Vector3> positions = snapshot.Positions;
        var source = snapshot.Indices;
        var subMeshCount = snapshot.SubMeshCount;

        // Size the concatenated list first so it is allocated once.
        var total = 0;
        for (var s = 0; s < subMeshCount; s++)
        {
            if (snapshot.GetSubMesh(s).Topology == MeshTopology.Triangles)
            {
                GetRange(snapshot, s, meshLod, lodCount, out _, out var count);
                total = checked(total + count);
            }
        }

        var indices = new int[total];
        var written = 0;
        var ignored = 0;
        for (var s = 0; s < subMeshCount; s++)
        {
            var descriptor = snapshot.GetSubMesh(s);
            if (descriptor.Topology != MeshTopology.Triangles)
            {
                ignored++;
                continue;
            }

            GetRange(snapshot, s, meshLod, lodCount, out var start, out var count);
            var range = source.Slice(start, count);
            var baseVertex = descriptor.BaseVertex;
            for (var i = 0; i < range.Length; i++)
            {
                indices[written++] = range[i] + baseVertex;
            }
        }

        var result = ShadowVolumeTopologyBuilder.BuildFromSpans(positions, indices, skinSignatures, weldTolerance);
        diagnostics = result.Diagnostics with { IgnoredSubmeshCount = ignored };
        return result.Data;
    }

    /// <summary>
    /// One skin signature per vertex from the mesh's bone weights, or null when the mesh is not skinned
    /// (no weights, or bone counts that do not cover every vertex).
    /// </summary>
    public static ulong[]? ComputeSkinSignatures(Mesh mesh, int vertexCount)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var counts = mesh.GetBonesPerVertex();
        var weights = mesh.GetAllBoneWeights();
        if (counts.Length != vertexCount || weights.IsEmpty)
        {
            return null;
        }

        var signatures = new ulong[vertexCount];
        var influences = new List<ShadowVolumeSkinSignature.Influence>(4);
        var next = 0;
        for (var v = 0; v < vertexCount; v++)
        {
            influences.Clear();
            for (var k = 0; k < counts[v]; k++)
            {
                var weight = weights[next++];
                ShadowVolumeSkinSignature.AddInfluence(influences, weight.BoneIndex, weight.Weight);
            }

            signatures[v] = ShadowVolumeSkinSignature.Compute(influences);
        }

        return signatures;
    }

    private static void GetRange(MeshDataSnapshot snapshot, int subMesh, int meshLod, int lodCount, out int start, out int count)
    {
        if (lodCount > 1)
        {
            ShadowVolumeMeshLods.GetSubMeshIndexRange(snapshot, subMesh, meshLod, out start, out count);
            return;
        }

        var descriptor = snapshot.GetSubMesh(subMesh);
        start = descriptor.IndexStart;
        count = descriptor.IndexCount;
    }
}
