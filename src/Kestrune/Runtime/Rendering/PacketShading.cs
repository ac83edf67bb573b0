using System.Numerics;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Runtime.Rendering;

/// <summary>How one volume's shadow is applied: solid, or tinted by the light a transparent caster lets through
/// onto the surface groups it can reach.</summary>
public readonly struct PacketShading : IEquatable<PacketShading>
{
    /// <summary>A solid shadow.</summary>
    public static readonly PacketShading Opaque = new(CasterShadowKind.Opaque, Vector4.Zero, IndexRange.Empty);

    private PacketShading(CasterShadowKind kind, Vector4 transmittance, IndexRange surfaceGroups)
    {
        Kind = kind;
        Transmittance = transmittance;
        SurfaceGroups = surfaceGroups;
    }

    public CasterShadowKind Kind { get; }

    /// <summary>Light kept after passing the caster (w = 1 for uniform transparent casters).</summary>
    public Vector4 Transmittance { get; }

    /// <summary>Indices into the pass's partial surface group list that this shadow can fall on.</summary>
    public IndexRange SurfaceGroups { get; }

    /// <summary>A shadow tinted by <paramref name="transmittance"/>.</summary>
    public static PacketShading UniformTransparent(Vector3 transmittance, IndexRange surfaceGroups) =>
        new(CasterShadowKind.UniformTransparent, new Vector4(transmittance, 1f), surfaceGroups);

    public bool Equals(PacketShading other) => Kind == other.Kind && Transmittance.Equals(other.Transmittance) && SurfaceGroups == other.SurfaceGroups;

    public override bool Equals(object? obj) => obj is PacketShading other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Transmittance, SurfaceGroups);

    public override string ToString() => Kind == CasterShadowKind.UniformTransparent ? $"{Kind} {Transmittance} on {SurfaceGroups}" : Kind.ToString();

    public static bool operator ==(PacketShading left, PacketShading right) => left.Equals(right);

    public static bool operator !=(PacketShading left, PacketShading right) => !left.Equals(right);
}
