using Halvex.Rendering;
using Kestrune.Runtime;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Which shadow feature draws a camera. Every renderer of the pipeline asset holds its own feature, so the
/// one that published a camera's statistics is the feature of the renderer that camera uses, not the first
/// in the asset.
/// </summary>
public static class ShowcaseShadowFeatures
{
    /// <summary>
    /// The first active feature of exactly the shadow feature's type in a renderer's list, or one that
    /// <paramref name="alsoInactive"/> accepts although it is inactive.
    /// </summary>
    public static StencilShadowRendererFeature? OfRenderer(RendererData? data, Func<RendererFeature, bool>? alsoInactive = null)
    {
        if (data is null)
        {
            return null;
        }

        foreach (var f in data.Features)
        {
            if (f is StencilShadowRendererFeature stencil && f.GetType() == typeof(StencilShadowRendererFeature)
                && (f.IsActive || (alsoInactive is not null && alsoInactive(f))))
            {
                return stencil;
            }
        }

        return null;
    }

    /// <summary>The feature of the renderer the camera draws with; the asset's first active one without a camera.</summary>
    public static StencilShadowRendererFeature? ForCamera(Camera? camera) =>
        camera is null ? StencilShadowRendererFeature.FindActive() : OfRenderer(QuorPipeline.GetRendererData(camera));
}
