namespace Quor.Culling;

public enum SortOrder
{
    /// <summary>Nearest first, so early depth rejects hidden pixels.</summary>
    FrontToBack,

    /// <summary>Farthest first, so blending composes correctly.</summary>
    BackToFront,
}
