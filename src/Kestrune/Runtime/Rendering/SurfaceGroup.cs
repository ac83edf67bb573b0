/*
 * Pairs a range of draws with a box in an immutable value that is compared by both members.
 */
using Halvex.Mathematics;

namespace Kestrune.Runtime.Rendering;

/// <summary>One caster's cancellation draws with its world box: receiver surfaces that tinted shadows land on.</summary>
public readonly struct SurfaceGroup : IEquatable<SurfaceGroup>
{
    public SurfaceGroup(IndexRange draws, Bounds bounds)
    {
        Draws = draws;
        Bounds = bounds;
    }

    public IndexRange Draws { get; }

    public Bounds Bounds { get; }

    /// <summary>
    /// Both operators and the object overload end here; a member hashed below but not compared here
    /// would let equal groups get different hash codes.
    /// </summary>
    public bool Equals(SurfaceGroup other) => Draws == other.Draws && Bounds.Equals(other.Bounds);

    public override bool Equals(object? obj) => obj is SurfaceGroup other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Draws, Bounds);

    public static bool operator ==(SurfaceGroup left, SurfaceGroup right) => left.Equals(right);

    public static bool operator !=(SurfaceGroup left, SurfaceGroup right) => !left.Equals(right);
}
