namespace Kestrune.Runtime.Rendering;

/// <summary>How a caster casts for one point or spot light.</summary>
public enum LocalCasterPath
{
    None = 0,
    Volume = 1,
    UniformVolume = 2,

    /// <summary>Through the local caster atlas.</summary>
    Atlas = 3,
}
