using System.Numerics;
using Halvex.Mathematics;
using Halvex.Rendering;

namespace Kestrune.Runtime.Lighting;

/// <summary>
/// One light of a camera's light selection: the light as volume generation sees it, the host's index for its
/// per-light shadow data (-1 for the main light), its cone and the screen rectangle it can shadow.
/// </summary>
public readonly struct ShadowedLight
{
    /// <summary>Spot cones wider than this (half-angle, degrees) are bounded by the range cube instead of the cone box.</summary>
    public const float MaxConeBoundsHalfAngle = 60f;

    private const float DegreesToRadians = 0.017453292f;

    public ShadowedLight(
        ShadowVolumeLight volume, LightType type, int additionalLightIndex, Vector3 forward, float spotHalfAngleDegrees, ScreenRect scissor)
    {
        Volume = volume;
        Type = type;
        AdditionalLightIndex = additionalLightIndex;
        Forward = forward;
        SpotHalfAngleDegrees = spotHalfAngleDegrees;
        Scissor = scissor;
    }

    public ShadowVolumeLight Volume { get; }

    public LightType Type { get; }

    /// <summary>-1 for the main light; the host's additional-light index otherwise; a placeholder's index for placeholders.</summary>
    public int AdditionalLightIndex { get; }

    /// <summary>Unit direction the light points in.</summary>
    public Vector3 Forward { get; }

    /// <summary>Half the spot cone angle in degrees; 0 for point and directional lights.</summary>
    public float SpotHalfAngleDegrees { get; }

    /// <summary>The part of the camera target this light can shadow.</summary>
    public ScreenRect Scissor { get; }

    public bool IsMain => AdditionalLightIndex < 0;

    public Vector3 Position => Volume.Position;

    public float Range => Volume.Range;

    /// <summary>A world box that contains everything the light reaches.</summary>
    public static Bounds GetReachBounds(LightType type, Vector3 position, Vector3 forward, float range, float spotHalfAngleDegrees)
    {
        if (type != LightType.Spot || spotHalfAngleDegrees > MaxConeBoundsHalfAngle)
        {
            return new Bounds(position, new Vector3(range));
        }

        // The box of the apex and the base disc: the disc's half-extent along axis k is R sqrt(1 - f_k^2).
        var radius = MathF.Tan(spotHalfAngleDegrees * DegreesToRadians) * range;
        var tip = position + (forward * range);
        var a = new Vector3(
            radius * MathF.Sqrt(MathF.Max(0f, 1f - (forward.X * forward.X))),
            radius * MathF.Sqrt(MathF.Max(0f, 1f - (forward.Y * forward.Y))),
            radius * MathF.Sqrt(MathF.Max(0f, 1f - (forward.Z * forward.Z))));
        var min = Vector3.Min(tip - a, position);
        var max = Vector3.Max(tip + a, position);
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Whether a world box can be lit, and so shadowed, by this light.</summary>
    public bool Affects(in Bounds bounds)
    {
        if (IsMain)
        {
            return true;
        }

        var position = Position;
        var d = Vector3.Max(Vector3.Zero, Vector3.Abs(position - bounds.Center) - bounds.Extents);
        var distanceSquared = d.LengthSquared();
        if (distanceSquared > Range * Range)
        {
            return false;
        }

        if (distanceSquared == 0f || Type != LightType.Spot)
        {
            return true;
        }

        // Cone against the box's bounding sphere: the sphere reaches the cone when its radius covers the
        // distance from its centre to the cone's surface.
        var v = bounds.Center - position;
        var along = Vector3.Dot(v, Forward);
        var perp = MathF.Sqrt(MathF.Max(0f, v.LengthSquared() - (along * along)));
        var r = bounds.Extents.Length();
        var theta = SpotHalfAngleDegrees * DegreesToRadians;
        return r >= (MathF.Cos(theta) * perp) - (MathF.Sin(theta) * along);
    }

    public override string ToString() => IsMain
        ? $"main light {Volume.Id}"
        : $"{Type} light {Volume.Id} (additional light {AdditionalLightIndex}), scissor {Scissor}";
}
