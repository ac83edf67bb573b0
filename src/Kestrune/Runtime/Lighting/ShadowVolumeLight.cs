using System.Numerics;
using Halvex.Graphics;

namespace Kestrune.Runtime.Lighting;

/// <summary>
/// The light a shadow volume is extruded away from, reduced to what volume generation needs. Positional:
/// world position in xyz and w = 1, with a finite positive range. Directional: unit vector from the scene
/// toward the light in xyz and w = 0, range 0.
/// </summary>
public readonly struct ShadowVolumeLight : IEquatable<ShadowVolumeLight>
{
    /// <summary>Squared change of the light vector below which volumes need no regeneration.</summary>
    public const float DirtyThresholdSquared = 1e-10f;

    public static readonly int PositionId = Shader.PropertyToId("_ShadowVolumeLightPosition");

    public static readonly int ExtrusionId = Shader.PropertyToId("_ShadowVolumeExtrusionDistance");

    private ShadowVolumeLight(HalvexObjectId id, Vector4 vector, float range)
    {
        Id = id;
        Vector = vector;
        Range = range;
    }

    /// <summary>The engine light; <see cref="HalvexObjectId.None"/> for synthetic lights.</summary>
    public HalvexObjectId Id { get; }

    public Vector4 Vector { get; }

    public float Range { get; }

    public bool IsPositional => Vector.W > 0.5f;

    public Vector3 Position => IsPositional ? new Vector3(Vector.X, Vector.Y, Vector.Z) : Vector3.Zero;

    public Vector3 DirectionToLight => IsPositional ? Vector3.Zero : new Vector3(Vector.X, Vector.Y, Vector.Z);

    /// <summary>How far volumes reach past their caster: twice the range, so the far cap clears it.</summary>
    public float ExtrusionDistance => IsPositional ? 2f * Range : 0f;

    /// <exception cref="ArgumentException">The direction is zero, tiny or not finite.</exception>
    public static ShadowVolumeLight Directional(HalvexObjectId id, Vector3 directionToLight)
    {
        // Double precision so a long but finite vector is normalised instead of overflowing to infinity.
        double x = directionToLight.X, y = directionToLight.Y, z = directionToLight.Z;
        var lengthSquared = x * x + y * y + z * z;
        if (!(lengthSquared > 1e-12) || !double.IsFinite(lengthSquared))
        {
            throw new ArgumentException("Direction to light must be finite and non-zero.", nameof(directionToLight));
        }

        var length = Math.Sqrt(lengthSquared);
        return new ShadowVolumeLight(id, new Vector4((float)(x / length), (float)(y / length), (float)(z / length), 0f), 0f);
    }

    /// <summary>A directional light without an engine light (the backends' default light).</summary>
    public static ShadowVolumeLight Directional(Vector3 directionToLight) => Directional(HalvexObjectId.None, directionToLight);

    /// <exception cref="ArgumentException">A position component is not finite.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The range is not finite and positive.</exception>
    public static ShadowVolumeLight Positional(HalvexObjectId id, Vector3 position, float range)
    {
        if (!IsFinite(position.X) || !IsFinite(position.Y) || !IsFinite(position.Z))
        {
            throw new ArgumentException("Light position must be finite.", nameof(position));
        }

        if (!(range > 0f) || float.IsInfinity(range))
        {
            throw new ArgumentOutOfRangeException(nameof(range), "Light range must be finite and positive.");
        }

        return new ShadowVolumeLight(id, new Vector4(position, 1f), range);
    }

    /// <summary>False exactly for infinities and NaN (all exponent bits set).</summary>
    public static bool IsFinite(float value) => (BitConverter.SingleToInt32Bits(value) & 0x7F800000) != 0x7F800000;

    /// <summary>Writes the two globals the volume shader reads before this light's volumes are drawn.</summary>
    public void SetGlobals(CommandList commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        commands.SetGlobalVector(PositionId, IsPositional ? Vector : Vector4.Zero);
        commands.SetGlobalFloat(ExtrusionId, ExtrusionDistance);
    }

    /// <summary>
    /// True when volumes built for one light do not fit the other: one is positional and the other not, or
    /// the vectors moved by more than the dirty threshold. Identity and range do not change the geometry.
    /// </summary>
    public bool GeneratesDifferently(in ShadowVolumeLight other)
    {
        if (IsPositional != other.IsPositional)
        {
            return true;
        }

        var delta = new Vector3(Vector.X - other.Vector.X, Vector.Y - other.Vector.Y, Vector.Z - other.Vector.Z);
        return delta.LengthSquared() > DirtyThresholdSquared;
    }

    public bool Equals(ShadowVolumeLight other) => Id == other.Id && Vector.Equals(other.Vector) && Range.Equals(other.Range);

    public override bool Equals(object? obj) => obj is ShadowVolumeLight other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Id, Vector, Range);

    public override string ToString() => IsPositional
        ? $"positional light {Id} at {Position}, range {Range}"
        : $"directional light {Id} toward {DirectionToLight}";

    public static bool operator ==(ShadowVolumeLight left, ShadowVolumeLight right) => left.Equals(right);

    public static bool operator !=(ShadowVolumeLight left, ShadowVolumeLight right) => !left.Equals(right);
}
