using System.Numerics;
using Halvex.Rendering;

namespace Quor.Pipeline;

/// <summary>A light that can affect the camera's view this frame, as the renderer saw it.</summary>
public readonly record struct VisibleLight(
    Light? Light,
    LightType LightType,
    Vector3 FinalColor,
    float Range,
    float SpotAngle,
    Matrix4x4 LocalToWorld)
{
    /// <summary>World position (translation of the local-to-world matrix).</summary>
    public Vector3 Position => LocalToWorld.Translation;

    /// <summary>Unit direction the light points in (its +Z axis).</summary>
    public Vector3 Forward => Vector3.Normalize(new Vector3(LocalToWorld.M31, LocalToWorld.M32, LocalToWorld.M33));
}
