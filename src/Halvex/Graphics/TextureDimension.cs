/*
 * Tells a single 2D texture from an array of them.
 */
namespace Halvex.Graphics;

public enum TextureDimension
{
    Tex2D,
    Tex2DArray,
}
