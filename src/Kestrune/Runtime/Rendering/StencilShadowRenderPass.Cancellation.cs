using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;

namespace Kestrune.Runtime.Rendering;

// Caster cancellation: which of a caster's surfaces can be redrawn to remove the shadow it throws on itself,
// and which receiver surfaces a tinted shadow can land on.
public sealed partial class StencilShadowRenderPass
{
    private const int AlphaTestQueue = 2450;

    private static readonly int ZWriteId = Shader.PropertyToId("_ZWrite");
    private static readonly int CullId = Shader.PropertyToId("_Cull");
    private static readonly int AlphaClipId = Shader.PropertyToId("_AlphaClip");
    private static readonly int SurfaceId = Shader.PropertyToId("_Surface");

    /// <summary>
    /// True for materials that draw opaque depth the conventional way (opaque queue, depth writes, back
    /// faces culled, no alpha clip), so redrawing the surface with a depth-equal test finds exactly the
    /// pixels the material drew.
    /// </summary>
    public static bool IsConventionalOpaqueDepthMaterial(Material? material) =>
        HalvexObject.Alive(material) && material!.Shader is not null && HasConventionalOpaqueDepthState(material);

    /// <summary>The renderer can be redrawn for this camera: it exists, is drawn (not forced off or shadows
    /// only) and its layer is in the culling mask.</summary>
    public static bool CanDrawCasterCancellation(Renderer? renderer, int layer, int cullingMask) =>
        HalvexObject.Alive(renderer) && renderer!.Enabled && !renderer.ForceRenderingOff
        && renderer.ShadowCastingMode != ShadowCastingMode.ShadowsOnly && (cullingMask & (1 << (layer & 31))) != 0;

    public static bool CanDrawCasterCancellation(Renderer? renderer, Camera? camera) =>
        HalvexObject.Alive(renderer) && HalvexObject.Alive(camera) && CanDrawCasterCancellation(renderer, renderer!.GameObject.Layer, camera!.CullingMask);

    public static bool IsTriangleSubmeshForCancellation(Mesh? mesh, int submesh) =>
        HalvexObject.Alive(mesh) && submesh >= 0 && submesh < mesh!.SubMeshCount && mesh.SubMeshes[submesh].Topology == MeshTopology.Triangles;

    private static bool HasConventionalOpaqueDepthState(Material material)
    {
        if (material.RenderQueue >= AlphaTestQueue)
        {
            return false;
        }

        if (material.HasProperty(ZWriteId) && !(material.GetFloat(ZWriteId) > 0.5f))
        {
            return false;
        }

        if (material.HasProperty(CullId) && Math.Round(material.GetFloat(CullId), MidpointRounding.ToEven) != 2.0)
        {
            return false;
        }

        if (material.HasProperty(AlphaClipId) && !(material.GetFloat(AlphaClipId) < 0.5f))
        {
            return false;
        }

        return !material.HasProperty(SurfaceId) || material.GetFloat(SurfaceId) < 0.5f;
    }
}
