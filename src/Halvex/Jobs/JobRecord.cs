namespace Halvex.Jobs;

/// <summary>
/// One scheduled job, combine or skipped job. Records are pooled; a handle names a record and the
/// version it had when the handle was made, so a recycled record reads as completed to old handles.
/// </summary>
internal sealed class JobRecord
{
    public const int Free = 0;
    public const int Waiting = 1;
    public const int Ready = 2;
    public const int Finishing = 3;
    public const int Done = 4;

    public readonly int Index;
    public int Version = 1;

    /// <summary>
    /// Version in the high half, next batch in the low half: grabbing a batch and checking that the
    /// record still belongs to the same job is one compare-exchange.
    /// </summary>
    public long Cursor = (1L << 32) | int.MaxValue;

    public JobRunner? Runner;
    public int Slot;
    public int Length;
    public int BatchSize;
    public int BatchCount;
    public int RemainingBatches;

    /// <summary>Unfinished dependencies, plus one while the job is being scheduled.</summary>
    public int Pending;
    public int State;
    public Exception? Exception;
    public int[] Dependents = new int[4];
    public int DependentCount;

    public JobRecord(int index)
    {
        Index = index;
    }
}
