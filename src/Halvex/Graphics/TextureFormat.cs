namespace Halvex.Graphics;

/// <summary>Pixel formats of CPU-filled textures (<see cref="Texture2D"/>, <see cref="Texture2DArray"/>).</summary>
public enum TextureFormat
{
    /// <summary>Four unsigned-normalised bytes (Color32).</summary>
    RGBA32,

    /// <summary>Four bytes like <see cref="RGBA32"/>, colour stored sRGB-encoded: sampling decodes it to linear
    /// (alpha stays linear). For authored colour images such as base-colour textures.</summary>
    SRGBA32,
    R8,
    RG16,
    RHalf,
    RGHalf,
    RGBAHalf,
    RFloat,
    RGFloat,
    RGBAFloat,
}
