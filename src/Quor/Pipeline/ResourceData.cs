using Quor.Graph;

namespace Quor.Pipeline;

/// <summary>The frame's render-graph textures: where the camera draws and what passes may read.</summary>
public sealed class ResourceData
{
    /// <summary>The colour texture opaque and transparent rendering draws into.</summary>
    public TextureHandle ActiveColorTexture { get; internal set; }

    /// <summary>The depth-stencil texture bound with the active colour texture.</summary>
    public TextureHandle ActiveDepthTexture { get; internal set; }

    /// <summary>A copy of scene depth, valid when a pass asked for depth input.</summary>
    public TextureHandle CameraDepthTexture { get; internal set; }

    /// <summary>The main light's screen-space shadow texture, when the screen-space-shadows feature made one.</summary>
    public TextureHandle ScreenSpaceShadowTexture { get; set; }

    /// <summary>The additional lights' shadow atlas, when a pass made one for this frame's lighting.</summary>
    public TextureHandle AdditionalLightsShadowTexture { get; set; }

    /// <summary>True when the active colour texture is the final target (no intermediate texture).</summary>
    public bool IsActiveTargetBackBuffer { get; internal set; }

    /// <summary>G-buffer textures on the deferred paths, else invalid.</summary>
    public TextureHandle[] GBuffer { get; } = new TextureHandle[4];
}
