using System.Globalization;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// How a GPU shadow mask agrees with the CPU reference: pixels compared, agreeing and disagreeing, the
/// disagreements within one pixel of a reference shadow edge, and the agreement away from those edges.
/// </summary>
public readonly record struct ShadowAgreement(int Compared, int Agree, int Disagree, int EdgeDisagree, int EdgeCompared, int ReferenceShadowed, int GpuShadowed)
{
    /// <summary>Agreeing share of the compared pixels that are not within one pixel of a reference shadow edge (1 when there are none).</summary>
    public double Agreement
    {
        get
        {
            var away = Compared - EdgeCompared;
            return away <= 0 ? 1.0 : (away - (Disagree - EdgeDisagree)) / (double)away;
        }
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"compared {Compared}, agree {Agree}, disagree {Disagree}, edgeDisagree {EdgeDisagree}, agreement {Agreement:0.000000}; shadowed {ReferenceShadowed} (reference), {GpuShadowed} (GPU)");
}
