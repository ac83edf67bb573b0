using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;

namespace Quor.Culling;

/// <summary>One draw of a renderer list: a sub-mesh with its material pass and the mesh level to draw.</summary>
public readonly record struct RendererListItem(
    Renderer Renderer,
    Mesh Mesh,
    int SubMesh,
    int MeshLod,
    Material Material,
    int Pass,
    Matrix4x4 LocalToWorld,
    float SortDistance)
{
    /// <summary>The renderer when it is skinned: its draws read the GPU-skinned vertex buffer instead of the mesh's.</summary>
    public SkinnedMeshRenderer? SkinnedRenderer => Renderer as SkinnedMeshRenderer;
}
