namespace Halvex.Animation;

/// <summary>The property of a node an animation channel drives.</summary>
public enum AnimationPath
{
    Translation,
    Rotation,
    Scale,

    /// <summary>Morph target weights of the node's mesh.</summary>
    Weights,
}
