namespace Halvex.Graphics;

/// <summary>The meaning of a vertex attribute; the value is its shader location.</summary>
public enum VertexAttribute
{
    Position = 0,
    Normal = 1,
    Tangent = 2,
    Color = 3,
    TexCoord0 = 4,
    TexCoord1 = 5,
    BlendWeight = 6,
    BlendIndices = 7,
}
