namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>What the comparison found at one pixel: whether it was compared, who shadowed it, and whether it lies near a reference shadow edge.</summary>
[Flags]
public enum ShadowVerdict : byte
{
    /// <summary>Not compared: no surface, facing away from the light, within the terminator fade or beyond the shadow distance.</summary>
    None = 0,
    Compared = 1,
    ReferenceShadowed = 2,
    GpuShadowed = 4,

    /// <summary>Within one pixel of a reference shadow edge.</summary>
    NearEdge = 8,
}
