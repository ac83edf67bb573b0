namespace Kestrune.Runtime.Discovery;

/// <summary>How a caster casts its shadow this frame.</summary>
public enum CasterShadowKind : byte
{
    /// <summary>Casts nothing (fully see-through).</summary>
    None = 0,

    /// <summary>A solid shadow volume.</summary>
    Opaque = 1,

    /// <summary>A shadow volume tinted by one transmittance colour.</summary>
    UniformTransparent = 2,

    /// <summary>A tile of the caster atlas (textured, coloured shadow).</summary>
    Atlas = 3,
}
