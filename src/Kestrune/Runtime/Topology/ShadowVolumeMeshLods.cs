using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>The mesh levels of detail as topology sees them: always at least one level.</summary>
public static class ShadowVolumeMeshLods
{
    /// <summary>The mesh's level count, at least 1 (a missing mesh has one level).</summary>
    public static int GetLodCount(Mesh? mesh) => mesh is null ? 1 : Math.Max(1, mesh.LodCount);

    /// <summary>The snapshot's level count, at least 1.</summary>
    public static int GetLodCount(MeshDataSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return Math.Max(1, snapshot.LodCount);
    }

    /// <summary>
    /// The absolute index range of <paramref name="subMesh"/> at <paramref name="meshLod"/>: the sub-mesh's
    /// start plus the level's start, and the level's count.
    /// </summary>
    public static void GetSubMeshIndexRange(
        MeshDataSnapshot snapshot,
        int subMesh,
        int meshLod,
        out int indexStart,
        out int indexCount)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var descriptor = snapshot.GetSubMesh(subMesh);
        var level = snapshot.GetLod(subMesh, meshLod);
        indexStart = checked(descriptor.IndexStart + level.IndexStart);
        indexCount = level.IndexCount;
    }
}
