namespace Halvex.Import;

/// <summary>
/// An imported model, already converted to the engine's left-handed space: meshes, material descriptions,
/// a node hierarchy and skins. It holds no scene objects; the scene layer instantiates it.
/// </summary>
/// <remarks>
/// A mesh with bad data is left out of <see cref="Meshes"/> and listed in <see cref="Problems"/>; the others
/// import normally, so a model can have problems and meshes, or only problems. Faults that leave nothing of
/// the file readable throw a <see cref="ModelImportException"/> instead.
/// </remarks>
public sealed class ModelAsset
{
    public ModelAsset(
        string name,
        string sourcePath,
        IReadOnlyList<ModelMesh> meshes,
        IReadOnlyList<ModelMaterial> materials,
        IReadOnlyList<ModelNode> nodes,
        IReadOnlyList<ModelSkin> skins,
        IReadOnlyList<int> rootNodes,
        IReadOnlyList<string> warnings,
        IReadOnlyList<ModelProblem>? problems = null)
    {
        Name = name;
        SourcePath = sourcePath;
        Meshes = meshes;
        Materials = materials;
        Nodes = nodes;
        Skins = skins;
        RootNodes = rootNodes;
        Warnings = warnings;
        Problems = problems ?? [];
    }

    public string Name { get; }

    /// <summary>The file the model was read from.</summary>
    public string SourcePath { get; }

    public IReadOnlyList<ModelMesh> Meshes { get; }

    public IReadOnlyList<ModelMaterial> Materials { get; }

    /// <summary>All nodes, parents before children.</summary>
    public IReadOnlyList<ModelNode> Nodes { get; }

    public IReadOnlyList<ModelSkin> Skins { get; }

    /// <summary>Node animations; channel node indices index <see cref="Nodes"/>.</summary>
    public IReadOnlyList<Halvex.Animation.AnimationClip> Animations { get; init; } = [];

    /// <summary>The nodes to instantiate: the roots of the model's (default) scene.</summary>
    public IReadOnlyList<int> RootNodes { get; }

    /// <summary>The warnings the import logged (content skipped or ignored).</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The meshes left out for bad data, one entry each, in file order; also logged as errors.</summary>
    public IReadOnlyList<ModelProblem> Problems { get; }

    /// <summary>
    /// The problem of the file's first mesh when that mesh was left out (so <see cref="Meshes"/>[0], if any, is
    /// a later one), or null. Readers that take "the model's first mesh" check this first.
    /// </summary>
    public ModelProblem? FirstMeshProblem
    {
        get
        {
            foreach (var p in Problems)
            {
                if (p.MeshesBefore == 0)
                {
                    return p;
                }
            }

            return null;
        }
    }

    /// <summary>The problem of the first left-out mesh with this name, or null.</summary>
    public ModelProblem? FindProblem(string meshName)
    {
        foreach (var p in Problems)
        {
            if (p.MeshName == meshName)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>The first mesh with this name, or null.</summary>
    public ModelMesh? FindMesh(string name)
    {
        foreach (var m in Meshes)
        {
            if (m.Mesh.Name == name)
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>The index of the first node with this name, or -1.</summary>
    public int FindNode(string name)
    {
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}
