using System.Numerics;

namespace Kestrune.Runtime.Rendering;

/// <summary>What one material means for shadows: its surface type, whether its caster's self-shadow can be
/// cancelled by redrawing it, its enabled shadow-caster pass and, for transparent materials, the fraction of
/// light it lets through.</summary>
public readonly struct MaterialShadowInfo : IEquatable<MaterialShadowInfo>
{
    public MaterialShadowInfo(CasterSurfaceType surfaceType, bool cancellable, int shadowCasterPass, Vector3 transmittance)
    {
        SurfaceType = surfaceType;
        Cancellable = cancellable;
        ShadowCasterPass = shadowCasterPass;
        Transmittance = transmittance;
    }

    /// <summary>A missing or destroyed material: opaque, not cancellable, no pass, no light through.</summary>
    public static MaterialShadowInfo Missing => new(CasterSurfaceType.Opaque, false, -1, Vector3.Zero);

    public CasterSurfaceType SurfaceType { get; }

    /// <summary>The material writes conventional opaque depth.</summary>
    public bool Cancellable { get; }

    /// <summary>Index of the enabled "ShadowCaster" pass, or -1.</summary>
    public int ShadowCasterPass { get; }

    /// <summary>Fraction of light that passes (0 for opaque and alpha-clipped materials).</summary>
    public Vector3 Transmittance { get; }

    public bool Equals(MaterialShadowInfo other) => SurfaceType == other.SurfaceType && Cancellable == other.Cancellable
        && ShadowCasterPass == other.ShadowCasterPass && Transmittance.Equals(other.Transmittance);

    public override bool Equals(object? obj) => obj is MaterialShadowInfo other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(SurfaceType, Cancellable, ShadowCasterPass, Transmittance);

    public override string ToString() => $"{SurfaceType}, cancellable {Cancellable}, pass {ShadowCasterPass}, transmittance {Transmittance}";

    public static bool operator ==(MaterialShadowInfo left, MaterialShadowInfo right) => left.Equals(right);

    public static bool operator !=(MaterialShadowInfo left, MaterialShadowInfo right) => !left.Equals(right);
}
