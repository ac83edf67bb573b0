namespace Halvex.Meshes;

/// <summary>A mesh level of detail of one sub-mesh: an index range relative to the sub-mesh's start.</summary>
public readonly record struct MeshLodRange(int IndexStart, int IndexCount);
