namespace Halvex.Graphics;

public enum TextureWrapMode
{
    Repeat,
    Clamp,

    /// <summary>Repeats, every other copy mirrored.</summary>
    Mirror,
}
