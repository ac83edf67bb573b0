using Halvex.Meshes;
using Halvex.Scenes;

namespace Halvex.Rendering;

/// <summary>Holds the mesh a mesh renderer on the same game object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
