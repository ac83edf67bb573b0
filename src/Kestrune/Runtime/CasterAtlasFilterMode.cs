namespace Kestrune.Runtime;

/// <summary>How the caster atlas is sampled. Stored as its integer value.</summary>
public enum CasterAtlasFilterMode
{
    /// <summary>Follow the caster's own texture filtering.</summary>
    MatchCaster = 0,

    Nearest = 1,

    Bilinear = 2,

    Bicubic = 3,
}
