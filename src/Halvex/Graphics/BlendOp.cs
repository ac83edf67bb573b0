namespace Halvex.Graphics;

/// <summary>Blend equations. The values are what a render-state property holds.</summary>
public enum BlendOp
{
    Add = 0,
    Subtract = 1,
    ReverseSubtract = 2,
    Min = 3,
    Max = 4,
}
