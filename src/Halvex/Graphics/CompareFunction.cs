namespace Halvex.Graphics;

/// <summary>Depth and stencil comparisons. The values are what a render-state property holds.</summary>
public enum CompareFunction
{
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
