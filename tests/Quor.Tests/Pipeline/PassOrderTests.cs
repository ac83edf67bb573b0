using Quor.Pipeline;

namespace Quor.Tests.Pipeline;

public sealed class PassOrderTests
{
    [Fact]
    public void Passes_sort_by_event_then_stage_then_sequence()
    {
        PassOrder[] expected =
        [
            PassOrder.Before(RenderPassEvent.BeforeRendering),
            PassOrder.Enqueued(RenderPassEvent.BeforeRendering, 7),
            PassOrder.Enqueued(RenderPassEvent.BeforeRenderingOpaques, 2),
            PassOrder.Enqueued(RenderPassEvent.BeforeRenderingOpaques, 5),
            // The built-in opaque stage runs after everything enqueued before it, whatever was enqueued first.
            PassOrder.After(RenderPassEvent.BeforeRenderingOpaques),
            PassOrder.After(RenderPassEvent.BeforeRenderingOpaques, 1),
            PassOrder.Enqueued(RenderPassEvent.BeforeRenderingOpaques + 1, 0),
            // A stage placed before an event comes after every earlier event and before that event's passes.
            PassOrder.Before(RenderPassEvent.AfterRenderingOpaques),
            PassOrder.Enqueued(RenderPassEvent.AfterRenderingOpaques, 1),
            PassOrder.Enqueued(RenderPassEvent.AfterRendering, 0),
        ];

        var shuffled = expected.Reverse().ToList();
        (shuffled[0], shuffled[4]) = (shuffled[4], shuffled[0]);
        shuffled.Sort();
        Assert.Equal(expected, shuffled);
    }
}
