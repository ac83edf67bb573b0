namespace Halvex.Import;

/// <summary>
/// An imported model, already converted to the engine's left-handed space: meshes, material descriptions,
/// a node hierarchy and skins. It holds no scene objects; the scene layer instantiates it.
/// </summary>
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
        IReadOnlyList<string> warnings)
    {
        Name = name;
        SourcePath = sourcePath;
        Meshes = meshes;
        Materials = materials;
        Nodes = nodes;
        Skins = skins;
        RootNodes = rootNodes;
        Warnings = warnings;
    }

    public string Name { get; }

    /// <summary>The file the model was read from.</summary>
    public string SourcePath { get; }

    public IReadOnlyList<ModelMesh> Meshes { get; }

    public IReadOnlyList<ModelMaterial> Materials { get; }

    /// <summary>All nodes, parents before children.</summary>
    public IReadOnlyList<ModelNode> Nodes { get; }

    public IReadOnlyList<ModelSkin> Skins { get; }

    /// <summary>The nodes to instantiate: the roots of the model's (default) scene.</summary>
    public IReadOnlyList<int> RootNodes { get; }

    /// <summary>The warnings the import logged (content skipped or ignored).</summary>
    public IReadOnlyList<string> Warnings { get; }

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
