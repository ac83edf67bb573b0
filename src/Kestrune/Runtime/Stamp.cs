namespace Kestrune.Runtime;

/// <summary>
/// A 32-bit counter owned by one writer. A value stored beside a stamp is valid only while the stamp equals
/// the writer's current one, so per-frame state is invalidated by advancing the stamp instead of clearing.
/// Stamp 0 never matches: zero-initialised entries are invalid without any setup.
/// </summary>
public readonly struct Stamp : IEquatable<Stamp>
{
    public static readonly Stamp None = default;

    public Stamp(uint value)
    {
        Value = value;
    }

    public uint Value { get; }

    /// <summary>The writer's next stamp; skips 0 when the counter wraps.</summary>
    public Stamp Next() => new(Value == uint.MaxValue ? 1u : Value + 1u);

    /// <summary>True when a value stored with this stamp is valid for the writer's <paramref name="current"/> stamp.</summary>
    public bool Matches(Stamp current) => Value != 0 && Value == current.Value;

    public bool Equals(Stamp other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is Stamp other && Equals(other);

    public override int GetHashCode() => (int)Value;

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(Stamp left, Stamp right) => left.Equals(right);

    public static bool operator !=(Stamp left, Stamp right) => !left.Equals(right);
}
