using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// A hash of what a mesh shows without CPU access to its vertices: its name, counts, sub-mesh layout,
/// bounds and levels. It finds a cached topology for a mesh the cache does not reference (one that is
/// not readable); meshes that agree in all of these collide, which the cache's ambiguity rule catches.
/// </summary>
public static class ShadowVolumeMeshFingerprint
{
    /// <summary>The fingerprint of the mesh as it is now.</summary>
    public static Hash128 Compute(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var hash = new Hash128Builder(0);
        hash.Append(mesh.Name);
        hash.Append(mesh.VertexCount);
        hash.Append(mesh.IndexFormat == IndexFormat.UInt32 ? 1 : 0);
        var subMeshCount = mesh.SubMeshCount;
        hash.Append(subMeshCount);
        for (var s = 0; s < subMeshCount; s++)
        {
            var descriptor = mesh.GetSubMesh(s);
            var (firstVertex, vertexCount) = mesh.GetSubMeshVertexRange(s);
            hash.Append((int)descriptor.Topology);
            hash.Append(descriptor.IndexStart);
            hash.Append(descriptor.IndexCount);
            hash.Append(descriptor.BaseVertex);
            hash.Append(firstVertex);
            hash.Append(vertexCount);
            AppendBounds(ref hash, descriptor.Bounds);
        }

        AppendBounds(ref hash, mesh.Bounds);

        // The engine's meshes have no blend shapes; the count keeps the layout of the fingerprint fixed.
        hash.Append(0);
        hash.Append(ShadowVolumeMeshLods.GetLodCount(mesh));
        return hash.Finish();
    }

    /// <summary>Appends centre x, y, z, then extents x, y, z.</summary>
    public static void AppendBounds(ref Hash128Builder hash, Bounds box)
    {
        hash.Append(box.Center);
        hash.Append(box.Extents);
    }
}
