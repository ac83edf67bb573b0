using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrune.Runtime.Cpu;

/// <summary>
/// A vertex of a volume mesh. Every source vertex appears twice, once in place (extrusion 0) and once
/// marked for the volume shader to push away from the light (extrusion 1), so the vertex buffer only
/// changes with the source positions, never with the light.
/// </summary>
/// <remarks>16 bytes: position as three floats, then the extrusion as the first texture coordinate.</remarks>
[StructLayout(LayoutKind.Sequential)]
public readonly struct ShadowVolumeVertex : IEquatable<ShadowVolumeVertex>
{
    public ShadowVolumeVertex(Vector3 position, float extrusion)
    {
        Position = position;
        Extrusion = extrusion;
    }

    /// <summary>Object-space position of the source vertex.</summary>
    public Vector3 Position { get; }

    /// <summary>0: stays in place; 1: the copy extruded away from the light.</summary>
    public float Extrusion { get; }

    public bool Equals(ShadowVolumeVertex other) => Position.Equals(other.Position) && Extrusion.Equals(other.Extrusion);

    public override bool Equals(object? obj) => obj is ShadowVolumeVertex other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Position, Extrusion);

    public override string ToString() => $"{Position} x{Extrusion}";

    public static bool operator ==(ShadowVolumeVertex left, ShadowVolumeVertex right) => left.Equals(right);

    public static bool operator !=(ShadowVolumeVertex left, ShadowVolumeVertex right) => !left.Equals(right);
}
