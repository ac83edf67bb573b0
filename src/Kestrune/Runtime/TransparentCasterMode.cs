namespace Kestrune.Runtime;

/// <summary>Handling of alpha-clipped and transparent casters. Stored as its integer value.</summary>
public enum TransparentCasterMode
{
    /// <summary>No classification: every caster casts a solid shadow from its volume.</summary>
    Off = 0,

    /// <summary>Transparent casters cast a shadow of uniform opacity and colour from their volume.</summary>
    UniformOpacity = 1,

    /// <summary>
    /// Alpha-clipped and transparent casters cast textured, coloured shadows through the caster atlas when the
    /// camera can read scene depth; casters that do not fit fall back to uniform or solid shadows.
    /// </summary>
    Textured = 2,
}
