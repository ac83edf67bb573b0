using Halvex.Graphics;

namespace Quor.Pipeline;

/// <summary>
/// One set of camera targets: linear colour (half float) and depth-stencil of a camera's viewport size, and
/// the single-sample copy a multisampled colour target is resolved into before the display encode. Sets are
/// shared by descriptor across cameras and renderers (<see cref="CameraOutput"/>), so a camera that clears
/// nothing draws on in the colour and depth the camera before it left.
/// </summary>
internal sealed class CameraTargets : IDisposable
{
    public CameraTargets(in RenderTextureDesc desc)
    {
        Desc = desc;
        Color = new RenderTexture(desc with { DepthStencilFormat = DepthStencilFormat.None, Name = "Quor Camera Color" });
        Depth = new RenderTexture(desc with { ColorFormat = RenderTextureFormat.None, Name = "Quor Camera Depth" });
        Resolved = desc.MsaaSamples > 1
            ? new RenderTexture(new RenderTextureDesc(desc.Width, desc.Height, desc.ColorFormat, name: "Quor Camera Color Resolved"))
            : null;
    }

    public RenderTextureDesc Desc { get; }

    public RenderTexture Color { get; }

    public RenderTexture Depth { get; }

    /// <summary>Single-sample copy of a multisampled colour target, made before the display encode; else null.</summary>
    public RenderTexture? Resolved { get; }

    /// <summary>Device frame of the last camera that drew with the set; sets left unused are released.</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>
    /// Where the set's image was last shown: the final target (null for the window), the viewport there and
    /// the number of that presentation. Cleared while a camera draws into the set, so a camera that fails
    /// half way leaves no claim that the set holds what the target shows.
    /// </summary>
    public bool HasPresentation { get; set; }

    public RenderTexture? PresentedTarget { get; set; }

    public PixelRect PresentedViewport { get; set; }

    public long PresentedSerial { get; set; }

    public void Dispose()
    {
        Color.Dispose();
        Depth.Dispose();
        Resolved?.Dispose();
    }
}
