using Kestrune.Runtime.Rendering;

namespace Kestrune.Runtime.Discovery;

// What the caster selection stores per frame: the material classification of the current classification
// pass and the shadow kind of the current frame, each valid while its stamp is the selection's current one.
public sealed partial class ShadowCasterRecord
{
    public Stamp ClassificationStamp { get; set; }

    public CasterClassification Classification { get; set; }

    public Stamp KindStamp { get; set; }

    public CasterShadowKind Kind { get; set; }
}
