using Halvex.Mathematics;

namespace Halvex.Graphics;

/// <summary>A range of a mesh's index buffer drawn with one material.</summary>
public readonly record struct SubMeshDescriptor(
    int IndexStart,
    int IndexCount,
    MeshTopology Topology = MeshTopology.Triangles,
    int BaseVertex = 0,
    Bounds Bounds = default);
