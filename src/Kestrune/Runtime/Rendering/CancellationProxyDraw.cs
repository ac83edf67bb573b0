/*
 * Pairs a proxy mesh with the matrix it is drawn with; CasterCancellationDraw picks an entry by
 * list position through its ProxyIndex, so entries must keep their places until those draws are
 * recorded.
 */
using System.Numerics;
using Halvex.Meshes;

namespace Kestrune.Runtime.Rendering;

/// <summary>A single-sub-mesh stand-in for one mesh level of detail, drawn with the caster's transform.</summary>
public readonly struct CancellationProxyDraw : IEquatable<CancellationProxyDraw>
{
    public CancellationProxyDraw(Mesh proxy, Matrix4x4 localToWorld)
    {
        Proxy = proxy;
        LocalToWorld = localToWorld;
    }

    /// <summary>
    /// Null in a default value; CasterCancellationDraw.IsValid checks that it is alive before Draw
    /// reads its sub-mesh count.
    /// </summary>
    public Mesh Proxy { get; }

    public Matrix4x4 LocalToWorld { get; }

    /// <summary>
    /// Matches the same mesh instance, not equal geometry, and compares the matrix without
    /// tolerance, so any movement makes draws unequal.
    /// </summary>
    public bool Equals(CancellationProxyDraw other) => ReferenceEquals(Proxy, other.Proxy) && LocalToWorld.Equals(other.LocalToWorld);

    public override bool Equals(object? obj) => obj is CancellationProxyDraw other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Proxy, LocalToWorld);

    public static bool operator ==(CancellationProxyDraw left, CancellationProxyDraw right) => left.Equals(right);

    public static bool operator !=(CancellationProxyDraw left, CancellationProxyDraw right) => !left.Equals(right);
}
