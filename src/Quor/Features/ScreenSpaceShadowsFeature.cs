using Quor.Pipeline;
using Quor.Rendering;

namespace Quor.Features;

/// <summary>
/// While active, the main light reads its shadow from a screen-space texture instead of a shadow map. The
/// texture is made by whichever pass writes the main-light shadow (the stencil shadows in lighting mode); the
/// feature itself only switches the lighting over, so a renderer without a writer stays fully lit.
/// </summary>
public sealed class ScreenSpaceShadowsFeature : RendererFeature
{
    public ScreenSpaceShadowsFeature()
        : base("Screen Space Shadows")
    {
    }

    public override void Create()
    {
    }

    public override void AddRenderPasses(QuorRenderer renderer, FrameData frameData)
    {
    }
}
