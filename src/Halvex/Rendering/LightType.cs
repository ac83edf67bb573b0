namespace Halvex.Rendering;

/// <summary>Light kinds, in the engine's own encoding.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}
