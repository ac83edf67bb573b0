namespace Halvex.Animation;

/// <summary>One animated property: which node (an index into the clip owner's node list), which property, and
/// the curve that drives it.</summary>
/// <param name="Node">Index of the target node.</param>
/// <param name="Path">The property driven.</param>
/// <param name="Sampler">Keyframes and interpolation.</param>
public sealed record AnimationChannel(int Node, AnimationPath Path, AnimationSampler Sampler);
