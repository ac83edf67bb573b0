namespace Halvex.Graphics;

/// <summary>Depth-stencil formats of render textures.</summary>
public enum DepthStencilFormat
{
    None,
    D16,
    D24S8,
    D32F,
    D32FS8,
}
