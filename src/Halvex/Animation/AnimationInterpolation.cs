namespace Halvex.Animation;

/// <summary>How a sampler fills the time between two keyframes.</summary>
public enum AnimationInterpolation
{
    /// <summary>Straight-line blend of the two keys; rotations are slerped.</summary>
    Linear,

    /// <summary>The earlier key holds until the next one.</summary>
    Step,

    /// <summary>Cubic Hermite spline through the keys with per-key in and out tangents.</summary>
    CubicSpline,
}
