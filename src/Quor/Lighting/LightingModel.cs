using System.Numerics;

namespace Quor.Lighting;

/// <summary>
/// The lit model in C#, term for term as the shaders compute it, so tests can evaluate lighting at a
/// point and compare it with rendered pixels.
/// </summary>
public static class LightingModel
{
    /// <summary>Smooth range falloff: inverse square, faded to zero at the range.</summary>
    public static float DistanceAttenuation(float distanceSquared, float inverseRangeSquared)
    {
        var lightAtten = 1f / MathF.Max(distanceSquared, 1e-4f);
        var factor = distanceSquared * inverseRangeSquared;
        var smooth = Math.Clamp(1f - factor * factor, 0f, 1f);
        return lightAtten * smooth * smooth;
    }

    /// <summary>Spot falloff between the outer and inner cone: (cos - cosOuter) / (cosInner - cosOuter), squared.</summary>
    public static float AngleAttenuation(Vector3 spotDirection, Vector3 directionToLight, float spotScale, float spotOffset)
    {
        var cd = Vector3.Dot(spotDirection, directionToLight);
        var a = Math.Clamp(cd * spotScale + spotOffset, 0f, 1f);
        return a * a;
    }

    /// <summary>Scale and offset of the spot falloff for full and inner cone angles in degrees.</summary>
    public static (float Scale, float Offset) SpotParameters(float spotAngle, float innerSpotAngle)
    {
        var cosOuter = MathF.Cos(spotAngle * MathF.PI / 360f);
        var cosInner = MathF.Cos(MathF.Min(innerSpotAngle, spotAngle - 0.01f) * MathF.PI / 360f);
        var scale = 1f / MathF.Max(cosInner - cosOuter, 1e-4f);
        return (scale, -cosOuter * scale);
    }

    /// <summary>Whether a light with the culling mask lights a renderer on the layer (0..31).</summary>
    public static bool LightsLayer(int cullingMask, int layer) => ((cullingMask >> layer) & 1) != 0;

    /// <summary>
    /// One additional light at a vertex when additional lights are lit per vertex: diffuse only (no
    /// specular lobe, no shadow), summed per vertex, interpolated and multiplied by the albedo per pixel.
    /// </summary>
    public static Vector3 VertexDiffuse(Vector3 normal, Vector3 toLight, Vector3 radiance) =>
        radiance * MathF.Max(Vector3.Dot(normal, toLight), 0f);

    /// <summary>Blinn-Phong exponent for a smoothness in 0..1.</summary>
    public static float SpecularPower(float smoothness) => MathF.Pow(2f, 10f * smoothness + 1f);

    /// <summary>Diffuse plus a small specular lobe of one light, already attenuated and shadowed.</summary>
    public static Vector3 Shade(Vector3 albedo, Vector3 normal, Vector3 toLight, Vector3 toViewer, Vector3 radiance, float smoothness)
    {
        var ndl = Vector3.Dot(normal, toLight);
        if (ndl <= 0f)
        {
            return Vector3.Zero;
        }

        var h = Vector3.Normalize(toLight + toViewer);
        var spec = MathF.Pow(MathF.Max(Vector3.Dot(normal, h), 0f), SpecularPower(smoothness)) * SpecularStrength(smoothness);
        return radiance * (albedo * ndl + new Vector3(spec * ndl));
    }

    /// <summary>How strong the specular lobe is: smoother surfaces reflect more.</summary>
    public static float SpecularStrength(float smoothness) => 0.04f + 0.46f * smoothness * smoothness;
}
