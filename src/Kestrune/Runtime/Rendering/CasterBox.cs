using System.Numerics;
using Halvex.Mathematics;

namespace Kestrune.Runtime.Rendering;

/// <summary>An oriented box: a centre and three half-axes whose lengths are the half extents.</summary>
public readonly record struct CasterBox(Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ)
{
    public static CasterBox FromBounds(in Bounds bounds) => new(
        bounds.Center,
        new Vector3(bounds.Extents.X, 0f, 0f),
        new Vector3(0f, bounds.Extents.Y, 0f),
        new Vector3(0f, 0f, bounds.Extents.Z));

    /// <summary>Corner i: bit 0 picks +AxisX, bit 1 +AxisY, bit 2 +AxisZ.</summary>
    public Vector3 GetCorner(int i) =>
        Center
        + ((i & 1) != 0 ? AxisX : -AxisX)
        + ((i & 2) != 0 ? AxisY : -AxisY)
        + ((i & 4) != 0 ? AxisZ : -AxisZ);
}
