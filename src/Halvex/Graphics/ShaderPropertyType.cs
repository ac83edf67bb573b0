/*
 * Tells which kind of value a ShaderProperty declares.
 */
namespace Halvex.Graphics;

public enum ShaderPropertyType
{
    Float,
    Int,
    Vector,
    Color,
    Matrix,
    Texture,
    TextureArray,
    Buffer,
}
