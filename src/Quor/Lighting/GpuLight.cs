using System.Numerics;
using System.Runtime.InteropServices;

namespace Quor.Lighting;

/// <summary>
/// One additional light as the lit shaders read it (std430, 64 bytes): position and type, colour,
/// attenuation (1 / range squared, spot scale, spot offset, shadow slot), the spot axis and the light's
/// culling mask (the layers it lights), which packs into the spot axis's fourth component.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct GpuLight
{
    public Vector4 PositionType;
    public Vector4 Color;
    public Vector4 Attenuation;
    public Vector3 SpotDirection;
    public uint LayerMask;
}
