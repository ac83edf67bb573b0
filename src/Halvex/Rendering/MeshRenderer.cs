using Halvex.Meshes;

namespace Halvex.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> beside it.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public MeshFilter? MeshFilter => filter is not null && filter.IsAlive ? filter : filter = GameObject.GetComponent<MeshFilter>();

    public override Mesh? DrawnMesh => MeshFilter?.SharedMesh is { } m && m.IsAlive ? m : null;
}
