namespace Halvex.Graphics;

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat
{
    None,
    RGBA8,
    RGBA16F,
    RGBA32F,
    R8,
    RG8,
    R16F,
    RG16F,
    R32F,
    RG32F,
    R32UI,
    RGB10A2,
    R11G11B10F,
}
