using Halvex.Graphics;
using Quor.Pipeline;

namespace Quor.Rendering;

/// <summary>The standard renderer ("Omnic Renderer"): forward, forward+, deferred or deferred+.</summary>
public class OmnicRendererData : RendererData
{
    public OmnicRendererData(string name)
        : base(name)
    {
    }

    public RenderingMode RenderingMode { get; set; } = RenderingMode.Forward;

    /// <summary>A tile-only renderer keeps everything in tile memory and cannot copy scene depth.</summary>
    public bool TileOnly { get; set; }

    public bool TransparentReceiveShadows { get; set; } = true;

    /// <summary>Format of the camera's depth-stencil target.</summary>
    public DepthStencilFormat DepthStencilFormat { get; set; } = DepthStencilFormat.D24S8;
}
