namespace Kestrune.Runtime;

/// <summary>How shadows reach the image. Stored as its integer value.</summary>
public enum ShadowLightingMode
{
    /// <summary>Main directional light shadows composited over the finished opaque image.</summary>
    Overlay = 0,

    /// <summary>Shadows feed the pipeline's own lighting, point and spot lights included ("Quor Lighting").</summary>
    QuorLighting = 1,
}
