using Halvex.Core;
using Quor.Pipeline;

namespace Quor.Rendering;

/// <summary>
/// The render pipeline's settings: its renderers, shadow options and light limits. The current asset can
/// be switched at run time; renderers are built lazily per renderer data.
/// </summary>
public sealed class PipelineAsset : HalvexObject
{
    public PipelineAsset(string name)
        : base(name)
    {
    }

    /// <summary>The asset the pipeline renders with; null renders nothing but clears.</summary>
    public static PipelineAsset? Current { get; set; }

    public List<RendererData> Renderers { get; } = new();

    public int DefaultRendererIndex { get; set; }

    public bool SupportsMainLightShadows { get; set; } = true;

    /// <summary>Metres from the camera within which shadows are drawn.</summary>
    public float ShadowDistance { get; set; } = 150f;

    /// <summary>At most this many additional (non-main) lights are shaded per camera.</summary>
    public int MaxAdditionalLights { get; set; } = 8;

    /// <summary>
    /// Light the additional lights per vertex instead of per pixel on the forward paths (forward and
    /// forward+): each vertex sums their diffuse light (range, cone and culling mask applied; no specular
    /// lobe, no shadow) and the sum is interpolated across the triangle, which is cheaper and coarser. The
    /// main light stays per pixel. The deferred paths light every pixel from the G-buffer, so they ignore it.
    /// </summary>
    public bool AdditionalLightsPerVertex { get; set; }

    public int MsaaSamples { get; set; } = 1;

    public RendererData? DefaultRenderer =>
        DefaultRendererIndex >= 0 && DefaultRendererIndex < Renderers.Count ? Renderers[DefaultRendererIndex] : null;
}
