using Halvex.Core;

namespace Kestrune.Runtime;

/// <summary>
/// The engine's 64-bit identity of one engine object (renderer, light, mesh, material, camera, LOD group).
/// Every map keyed by an engine object uses this instead of the reference, so a destroyed object's entries
/// can still be found and removed, and no map keeps an object reachable.
/// </summary>
public readonly struct HalvexObjectId : IEquatable<HalvexObjectId>
{
    /// <summary>No object: synthetic lights, warnings without a context object.</summary>
    public static readonly HalvexObjectId None = default;

    public HalvexObjectId(ulong value)
    {
        Value = value;
    }

    public ulong Value { get; }

    public bool IsNone => Value == 0;

    /// <summary>
    /// The identity of <paramref name="obj"/>. Callers test for a live object first and use <see cref="None"/>
    /// otherwise; a destroyed object still has its identity, so stale entries can be looked up and dropped.
    /// </summary>
    public static HalvexObjectId Of(HalvexObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return new HalvexObjectId(obj.InstanceId);
    }

    public bool Equals(HalvexObjectId other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is HalvexObjectId other && Equals(other);

    // The low 32 bits: identities are handed out in sequence, so they already spread well.
    public override int GetHashCode() => unchecked((int)Value);

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(HalvexObjectId left, HalvexObjectId right) => left.Equals(right);

    public static bool operator !=(HalvexObjectId left, HalvexObjectId right) => !left.Equals(right);
}
