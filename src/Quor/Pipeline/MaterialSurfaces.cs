using Halvex.Graphics;

namespace Quor.Pipeline;

/// <summary>
/// The pipeline's material conventions for lit surfaces: "_Surface" 0 opaque / 1 transparent, "_AlphaClip"
/// with "_Cutoff", and the blend, depth-write and cull values the lit passes read as render state.
/// </summary>
public static class MaterialSurfaces
{
    /// <summary>The shader a scene material uses when it names none.</summary>
    public const string LitShaderName = "Quor/Lit";

    public const int OpaqueQueue = RenderQueues.Geometry;
    public const int AlphaTestQueue = RenderQueues.AlphaTest;
    public const int TransparentQueue = RenderQueues.Transparent;

    /// <summary>Blended, no depth writes, drawn after opaques.</summary>
    public static void MakeTransparent(Material material)
    {
        material.SetFloat("_Surface", 1f);
        material.SetFloat("_SrcBlend", (float)BlendFactor.SrcAlpha);
        material.SetFloat("_DstBlend", (float)BlendFactor.OneMinusSrcAlpha);
        material.SetFloat("_ZWrite", 0f);
        material.EnableKeyword("_SURFACE_TYPE_TRANSPARENT");
        material.RenderQueue = TransparentQueue;
    }

    /// <summary>Pixels with alpha below the cutoff are discarded; opaque materials move to the alpha-test queue.</summary>
    public static void SetAlphaClip(Material material, float cutoff)
    {
        material.SetFloat("_AlphaClip", 1f);
        material.SetFloat("_Cutoff", cutoff);
        material.EnableKeyword("_ALPHATEST_ON");
        if (material.RenderQueue < AlphaTestQueue)
        {
            material.RenderQueue = AlphaTestQueue;
        }
    }
}
