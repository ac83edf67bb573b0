using System.Numerics;
using System.Runtime.InteropServices;

namespace Quor.Lighting;

/// <summary>
/// One additional light as the lit shaders read it (std430, 64 bytes): position and type, colour,
/// attenuation (1 / range squared, spot scale, spot offset, shadow slot) and the spot axis.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct GpuLight
{
    public Vector4 PositionType;
    public Vector4 Color;
    public Vector4 Attenuation;
    public Vector4 SpotDirection;
}
