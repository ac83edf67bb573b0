namespace Halvex.Jobs;

/// <summary>
/// Work over an index range, split into batches that run on several workers at once. Each index runs
/// exactly once; Execute(i) may write element i of its outputs but nothing another index writes.
/// </summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
