namespace Halvex.Graphics;

/// <summary>Which faces are culled. The values are what a render-state property ([_Cull]) holds.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
