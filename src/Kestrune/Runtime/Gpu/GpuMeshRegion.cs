/*
 * Keeps the CPU-side record of one mesh level's share of the arena. The constructor stores the
 * topology and converts its edges; the arena then counts casters in ReferenceCount and fills the
 * three offsets in PlaceMesh. Those offsets are valid only while IsPlaced is true.
 */
using Halvex.Meshes;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Gpu;

/// <summary>One (mesh, level) in the arena: its triangles, edges and rest positions, shared by every caster and light using it.</summary>
public sealed class GpuMeshRegion
{
    internal GpuMeshRegion(Mesh mesh, int meshLod, ShadowVolumeTopologyData topology)
    {
        Mesh = mesh;
        MeshLod = meshLod;
        Topology = topology;
        var edges = topology.Edges;
        // Edges are converted once here, because PlaceMesh uploads this array again after each
        // rebuild.
        GpuEdges = new ShadowVolumeEdgeGpu[edges.Length];
        for (var i = 0; i < edges.Length; i++)
        {
            GpuEdges[i] = new ShadowVolumeEdgeGpu(edges[i]);
        }
    }

    public Mesh Mesh { get; }

    public int MeshLod { get; }

    public ShadowVolumeTopologyData Topology { get; }

    public ShadowVolumeEdgeGpu[] GpuEdges { get; }

    public int ReferenceCount { get; internal set; }

    public bool IsPlaced { get; internal set; }

    public int TriangleOffset { get; internal set; }

    public int EdgeOffset { get; internal set; }

    public int PositionOffset { get; internal set; }

    public int VertexCount => Topology.VertexCount;

    public int FaceCount => Topology.TriangleCount;

    public int EdgeCount => GpuEdges.Length;

    public int TriangleIndexCount => Topology.Triangles.Length;
}
