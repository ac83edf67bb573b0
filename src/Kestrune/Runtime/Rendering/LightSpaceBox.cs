using System.Numerics;

namespace Kestrune.Runtime.Rendering;

/// <summary>An axis-aligned box in light space (+Z along the light's travel, away from it).</summary>
public readonly struct LightSpaceBox : IEquatable<LightSpaceBox>
{
    public LightSpaceBox(Vector3 minimum, Vector3 maximum)
    {
        Minimum = minimum;
        Maximum = maximum;
    }

    public Vector3 Minimum { get; }

    public Vector3 Maximum { get; }

    /// <summary>
    /// True when the boxes overlap across the light (x and y, touching counts) and this box reaches at least
    /// as far from the light as the caster's nearest point, so the caster's shadow can fall on it.
    /// </summary>
    public bool CanReceiveFrom(in LightSpaceBox caster) =>
        Minimum.X <= caster.Maximum.X && caster.Minimum.X <= Maximum.X
        && Minimum.Y <= caster.Maximum.Y && caster.Minimum.Y <= Maximum.Y
        && Maximum.Z >= caster.Minimum.Z;

    public bool Equals(LightSpaceBox other) => Minimum.Equals(other.Minimum) && Maximum.Equals(other.Maximum);

    public override bool Equals(object? obj) => obj is LightSpaceBox other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Minimum, Maximum);

    public override string ToString() => $"({Minimum}, {Maximum})";

    public static bool operator ==(LightSpaceBox left, LightSpaceBox right) => left.Equals(right);

    public static bool operator !=(LightSpaceBox left, LightSpaceBox right) => !left.Equals(right);
}
