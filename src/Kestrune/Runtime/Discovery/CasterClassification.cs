using System.Numerics;

namespace Kestrune.Runtime.Discovery;

/// <summary>
/// The materials of one caster renderer folded into what its shadow needs: which surface types its triangle
/// sub-meshes have, the least light its transparent sub-meshes let through, and which sub-meshes can have
/// their self-shadow cancelled (a 64-bit mask, trusted only when <see cref="CancellationKnown"/>).
/// </summary>
public readonly struct CasterClassification : IEquatable<CasterClassification>
{
    /// <summary>Sub-meshes 0..63 fit the cancellation mask.</summary>
    public const int MaxCancellableSubmeshes = 64;

    /// <summary>A transparent channel at or above this lets all light through.</summary>
    public const float FullTransmittance = 0.999f;

    public CasterClassification(
        ulong cancellableSubmeshes, bool cancellationKnown, bool hasOpaque, bool hasCutout, bool hasTransparent, Vector3 transmittance)
    {
        CancellableSubmeshes = cancellableSubmeshes;
        CancellationKnown = cancellationKnown;
        HasOpaque = hasOpaque;
        HasCutout = hasCutout;
        HasTransparent = hasTransparent;
        Transmittance = transmittance;
    }

    /// <summary>What a missing renderer or mesh classifies as: opaque, nothing known about cancellation.</summary>
    public static CasterClassification Unknown => new(0, false, true, false, false, Vector3.One);

    /// <summary>Bit i: sub-mesh i is cancellable.</summary>
    public ulong CancellableSubmeshes { get; }

    /// <summary>The mask describes every sub-mesh (at most 64).</summary>
    public bool CancellationKnown { get; }

    public bool HasOpaque { get; }

    public bool HasCutout { get; }

    public bool HasTransparent { get; }

    /// <summary>Component-wise least transmittance of the transparent sub-meshes; (1, 1, 1) without any.</summary>
    public Vector3 Transmittance { get; }

    public bool IsAtlasCandidate => HasCutout || HasTransparent;

    public bool IsTransparentOnly => HasTransparent && !HasOpaque && !HasCutout;

    /// <summary>True when every channel lets (practically) all light through.</summary>
    public static bool IsFullTransmittance(Vector3 transmittance) =>
        transmittance.X >= FullTransmittance && transmittance.Y >= FullTransmittance && transmittance.Z >= FullTransmittance;

    /// <summary>The shadow kind for a transparent caster mode and whether the caster atlas can be used.</summary>
    public CasterShadowKind Resolve(TransparentCasterMode mode, bool atlasAvailable)
    {
        if (mode == TransparentCasterMode.Off)
        {
            return CasterShadowKind.Opaque;
        }

        if (IsTransparentOnly && IsFullTransmittance(Transmittance))
        {
            return CasterShadowKind.None;
        }

        if (mode == TransparentCasterMode.Textured && atlasAvailable)
        {
            return IsAtlasCandidate ? CasterShadowKind.Atlas : CasterShadowKind.Opaque;
        }

        return IsTransparentOnly ? CasterShadowKind.UniformTransparent : CasterShadowKind.Opaque;
    }

    public bool Equals(CasterClassification other) => CancellableSubmeshes == other.CancellableSubmeshes
        && CancellationKnown == other.CancellationKnown && HasOpaque == other.HasOpaque && HasCutout == other.HasCutout
        && HasTransparent == other.HasTransparent && Transmittance.Equals(other.Transmittance);

    public override bool Equals(object? obj) => obj is CasterClassification other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(CancellableSubmeshes, CancellationKnown, HasOpaque, HasCutout, HasTransparent, Transmittance);

    public override string ToString() =>
        $"opaque {HasOpaque}, cutout {HasCutout}, transparent {HasTransparent}, transmittance {Transmittance}, cancellable 0x{CancellableSubmeshes:X} (known {CancellationKnown})";

    public static bool operator ==(CasterClassification left, CasterClassification right) => left.Equals(right);

    public static bool operator !=(CasterClassification left, CasterClassification right) => !left.Equals(right);
}
