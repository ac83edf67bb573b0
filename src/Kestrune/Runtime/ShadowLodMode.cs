namespace Kestrune.Runtime;

/// <summary>Which level of detail a caster inside a LOD group casts from. Stored as its integer value.</summary>
public enum ShadowLodMode
{
    /// <summary>Cast from the level the camera shows, so the shadow matches the visible geometry.</summary>
    MatchCamera = 0,

    /// <summary>Always cast from the most detailed level ("LOD0").</summary>
    Lod0 = 1,
}
