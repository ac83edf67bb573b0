using Halvex.Core;
using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// The hash of everything a mesh's topology is built from: positions, indices, sub-meshes, levels and bone
/// weights. The cache building tool stores it with each entry; a cached topology of a model file's mesh is
/// served only while the loaded mesh still hashes the same, since an edit may keep the fingerprint (the
/// name, counts and bounds) and still move a vertex.
/// </summary>
public static class ShadowVolumeMeshDependencyHash
{
    public static Hash128 Compute(MeshDataSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var hash = new Hash128Builder(0);
        hash.Append(snapshot.VertexCount);
        hash.AppendValues(snapshot.Positions);
        hash.Append(snapshot.IndexCount);
        hash.AppendValues(snapshot.Indices);
        hash.Append(snapshot.SubMeshCount);
        var levels = ShadowVolumeMeshLods.GetLodCount(snapshot);
        hash.Append(levels);
        for (var s = 0; s < snapshot.SubMeshCount; s++)
        {
            var d = snapshot.GetSubMesh(s);
            hash.Append((int)d.Topology);
            hash.Append(d.IndexStart);
            hash.Append(d.IndexCount);
            hash.Append(d.BaseVertex);
            for (var l = 0; l < levels; l++)
            {
                var range = snapshot.GetLod(s, l);
                hash.Append(range.IndexStart);
                hash.Append(range.IndexCount);
            }
        }

        hash.Append(snapshot.BonesPerVertex.Length);
        hash.AppendValues(snapshot.BonesPerVertex);
        hash.Append(snapshot.BoneWeights.Length);
        foreach (var w in snapshot.BoneWeights)
        {
            hash.Append(w.BoneIndex);
            hash.Append(w.Weight);
        }

        return hash.Finish();
    }

    /// <summary>
    /// False when the mesh is readable and its data no longer hashes to <paramref name="expected"/>; a mesh
    /// without CPU data cannot be compared and passes (its fingerprint is all there is).
    /// </summary>
    public static bool Matches(Mesh mesh, Hash128 expected)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!mesh.IsReadable)
        {
            return true;
        }

        try
        {
            using var snapshot = mesh.AcquireReadOnlyData();
            return Compute(snapshot) == expected;
        }
        catch (InvalidOperationException)
        {
            // The engine refused the read (data released meanwhile): nothing to compare.
            return true;
        }
    }
}
