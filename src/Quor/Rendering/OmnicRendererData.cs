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

    private float exposure = 1f;

    public RenderingMode RenderingMode { get; set; } = RenderingMode.Forward;

    /// <summary>A tile-only renderer keeps everything in tile memory and cannot copy scene depth.</summary>
    public bool TileOnly { get; set; }

    public bool TransparentReceiveShadows { get; set; } = true;

    /// <summary>Format of the camera's depth-stencil target.</summary>
    public DepthStencilFormat DepthStencilFormat { get; set; } = DepthStencilFormat.D24S8;

    /// <summary>Scale of the camera's linear colour before tone mapping; 1 keeps it.</summary>
    public float Exposure
    {
        get => exposure;
        set => exposure = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Exposure), value, "Exposure must be a finite number above 0.");
    }

    /// <summary>The tone curve of the display step (off by default: colours above 1 clip).</summary>
    public ToneMapping ToneMapping { get; set; } = ToneMapping.None;
}
