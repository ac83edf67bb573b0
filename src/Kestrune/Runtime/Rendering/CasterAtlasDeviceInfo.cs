using Halvex.Graphics;

namespace Kestrune.Runtime.Rendering;

/// <summary>What the device allows the atlas: its largest texture and the narrow formats it can render to.</summary>
public readonly record struct CasterAtlasDeviceInfo(int MaxTextureSize, bool RendersDepth16, bool RendersR8)
{
    /// <summary>No device limit known: the settings alone size the atlas.</summary>
    public static CasterAtlasDeviceInfo Unlimited => new(int.MaxValue, true, true);

    public static CasterAtlasDeviceInfo Of(GraphicsDevice device) => new(
        device.MaxTextureSize,
        device.SupportsDepthStencilFormat(DepthStencilFormat.D16),
        device.SupportsRenderTextureFormat(RenderTextureFormat.R8));

    public DepthStencilFormat DepthFormat => RendersDepth16 ? DepthStencilFormat.D16 : DepthStencilFormat.D32F;

    public RenderTextureFormat CoverageFormat => RendersR8 ? RenderTextureFormat.R8 : RenderTextureFormat.RGBA8;
}
