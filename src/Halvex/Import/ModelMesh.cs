using Halvex.Meshes;

namespace Halvex.Import;

/// <summary>An imported mesh and, per sub-mesh, the index of its material in <see cref="ModelAsset.Materials"/>
/// (-1 for the importer's default material).</summary>
public sealed record ModelMesh(Mesh Mesh, IReadOnlyList<int> SubMeshMaterials);
