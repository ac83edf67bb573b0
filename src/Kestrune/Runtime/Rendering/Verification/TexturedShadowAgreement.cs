using System.Globalization;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// How the GPU's per-channel shadow factor agrees with a textured reference, apart for pixels lit or
/// shadowed by opaque casters, pixels whose light met alpha-clipped surfaces, and tinted pixels; pixels
/// within one atlas texel (or one screen pixel) of a change in the reference's shadow are counted apart.
/// </summary>
public readonly record struct TexturedShadowAgreement(
    int OpaqueCompared, int OpaqueAgree, int CutoutCompared, int CutoutAgree, int TintedCompared, int TintedAgree, int NearEdge)
{
    public double OpaqueAgreement => Share(OpaqueAgree, OpaqueCompared);

    public double CutoutAgreement => Share(CutoutAgree, CutoutCompared);

    public double TintedAgreement => Share(TintedAgree, TintedCompared);

    public int Compared => OpaqueCompared + CutoutCompared + TintedCompared;

    /// <summary>Agreeing share of every compared pixel (1 when none was compared).</summary>
    public double Agreement => Share(OpaqueAgree + CutoutAgree + TintedAgree, Compared);

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"opaque {OpaqueAgree}/{OpaqueCompared}, cut-out {CutoutAgree}/{CutoutCompared}, tinted {TintedAgree}/{TintedCompared}, near edges {NearEdge}, agreement {Agreement:0.000000}");

    private static double Share(int agree, int compared) => compared == 0 ? 1.0 : agree / (double)compared;
}
