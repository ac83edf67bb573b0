namespace Quor.Pipeline;

/// <summary>
/// Where a pass runs in a camera frame: by event, then by stage within the event (the pipeline's own stage
/// before or after the passes enqueued at it), then by sequence (enqueue order, or a stage's order among the
/// built-in passes of one slot). Every key in a frame is distinct, so the order never depends on the sort.
/// </summary>
public readonly record struct PassOrder(RenderPassEvent Event, PassStage Stage, int Sequence) : IComparable<PassOrder>
{
    /// <summary>A pass enqueued at its event, the <paramref name="sequence"/>th of the frame.</summary>
    public static PassOrder Enqueued(RenderPassEvent passEvent, int sequence) => new(passEvent, PassStage.Enqueued, sequence);

    /// <summary>A built-in stage right after the passes enqueued at <paramref name="passEvent"/>.</summary>
    public static PassOrder After(RenderPassEvent passEvent, int sequence = 0) => new(passEvent, PassStage.AfterEnqueued, sequence);

    /// <summary>A built-in stage right before the passes enqueued at <paramref name="passEvent"/>.</summary>
    public static PassOrder Before(RenderPassEvent passEvent, int sequence = 0) => new(passEvent, PassStage.BeforeEnqueued, sequence);

    public int CompareTo(PassOrder other)
    {
        var byEvent = ((int)Event).CompareTo((int)other.Event);
        if (byEvent != 0)
        {
            return byEvent;
        }

        var byStage = ((sbyte)Stage).CompareTo((sbyte)other.Stage);
        return byStage != 0 ? byStage : Sequence.CompareTo(other.Sequence);
    }
}

/// <summary>Where a pass sits among the passes of one event.</summary>
public enum PassStage : sbyte
{
    BeforeEnqueued = -1,
    Enqueued = 0,
    AfterEnqueued = 1,
}
