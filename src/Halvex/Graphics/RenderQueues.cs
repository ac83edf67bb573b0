namespace Halvex.Graphics;

/// <summary>
/// The named material render queues shader files and materials use: lower queues draw first, and everything up
/// to <see cref="GeometryLast"/> counts as opaque.
/// </summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;

    /// <summary>Alpha-clipped surfaces, after the solid ones so early depth rejects most of their pixels.</summary>
    public const int AlphaTest = 2450;

    /// <summary>The last opaque queue; anything above it is drawn as transparent.</summary>
    public const int GeometryLast = 2500;

    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
