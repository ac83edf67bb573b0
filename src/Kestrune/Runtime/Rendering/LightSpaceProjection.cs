using System.Numerics;
using Halvex.Mathematics;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// World to light space of a directional light: the inverse of the light's rotation, whose forward axis is
/// the light's travel (away from the light) and whose up axis is world up (world forward when the light is
/// within about 8 degrees of vertical). No translation: only directions and relative depths matter.
/// </summary>
public readonly struct LightSpaceProjection
{
    private readonly Matrix4x4 worldToLight;

    public LightSpaceProjection(Vector3 directionToLight)
    {
        var up = MathF.Abs(directionToLight.Y) >= 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Matrix4x4.CreateFromQuaternion(MatrixMath.LookRotation(-directionToLight, up));
        worldToLight = Matrix4x4.Transpose(rotation);
    }

    /// <summary>World-to-light rotation (row-vector form, as System.Numerics applies it).</summary>
    public Matrix4x4 WorldToLight => worldToLight;

    /// <summary>The light-space box around a world box.</summary>
    public LightSpaceBox GetBox(in Bounds bounds)
    {
        var m = worldToLight;
        var center = Vector3.TransformNormal(bounds.Center, m);
        var e = bounds.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new LightSpaceBox(center - extents, center + extents);
    }
}
