namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Volume draws that are counted, self-shadow-cleared and folded into the union bit together: a range of the
/// fold order list and the union of the members' scissors (pixels).
/// </summary>
public readonly struct UnionFoldGroup : IEquatable<UnionFoldGroup>
{
    public UnionFoldGroup(IndexRange members, ScreenRect box)
    {
        Members = members;
        Box = box;
    }

    public IndexRange Members { get; }

    public ScreenRect Box { get; }

    public bool Equals(UnionFoldGroup other) => Members == other.Members && Box == other.Box;

    public override bool Equals(object? obj) => obj is UnionFoldGroup other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Members, Box);

    public override string ToString() => $"members {Members}, box {Box}";

    public static bool operator ==(UnionFoldGroup left, UnionFoldGroup right) => left.Equals(right);

    public static bool operator !=(UnionFoldGroup left, UnionFoldGroup right) => !left.Equals(right);
}
