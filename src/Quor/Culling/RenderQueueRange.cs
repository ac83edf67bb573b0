/*
 * Splits the queues at GeometryLast: Opaque ends on it and Transparent starts one above, so no
 * queue falls in both ranges.
 */
using Halvex.Graphics;

namespace Quor.Culling;

/// <summary>An inclusive range of material render queues.</summary>
public readonly record struct RenderQueueRange(int Min, int Max)
{
    public static RenderQueueRange Opaque => new(0, RenderQueues.GeometryLast);

    public static RenderQueueRange Transparent => new(RenderQueues.GeometryLast + 1, 5000);

    public static RenderQueueRange All => new(0, 5000);

    public bool Contains(int queue) => queue >= Min && queue <= Max;
}
