namespace Kestrune.Runtime;

/// <summary>
/// A sublist (start, length) of one shared list: per-light and per-caster lists are ranges into one list, so
/// the lists themselves are allocated once and cleared every frame.
/// </summary>
public readonly struct IndexRange : IEquatable<IndexRange>
{
    public static readonly IndexRange Empty = default;

    public IndexRange(int start, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length > int.MaxValue - start)
        {
            throw new OverflowException($"Range ({start}, {length}) ends past the largest 32-bit index.");
        }

        Start = start;
        Length = length;
    }

    public int Start { get; }

    public int Length { get; }

    /// <summary>One past the last index.</summary>
    public int End => Start + Length;

    public bool IsEmpty => Length == 0;

    public bool Equals(IndexRange other) => Start == other.Start && Length == other.Length;

    public override bool Equals(object? obj) => obj is IndexRange other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Start, Length);

    public override string ToString() => $"({Start}, {Length})";

    public static bool operator ==(IndexRange left, IndexRange right) => left.Equals(right);

    public static bool operator !=(IndexRange left, IndexRange right) => !left.Equals(right);
}
