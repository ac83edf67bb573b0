/*
 * Selects whether out-of-range texture coordinates repeat or clamp to the edge.
 */
namespace Halvex.Graphics;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
