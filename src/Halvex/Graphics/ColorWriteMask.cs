namespace Halvex.Graphics;

/// <summary>Colour channels written by a pass. The values are what a render-state property holds.</summary>
[Flags]
public enum ColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}
