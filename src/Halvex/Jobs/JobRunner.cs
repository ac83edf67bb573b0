namespace Halvex.Jobs;

/// <summary>
/// Runs stored job data of one struct type. One instance per type, so a scheduled job refers to its
/// code through a shared object and its data through a slot number: no boxing, no delegates.
/// </summary>
internal abstract class JobRunner
{
    public abstract void Execute(int slot, int begin, int end);

    public abstract void Release(int slot);
}

internal sealed class SingleJobRunner<T> : JobRunner
    where T : struct, IJob
{
    public static readonly SingleJobRunner<T> Instance = new();

    public override void Execute(int slot, int begin, int end)
    {
        var job = JobDataStore<T>.Get(slot);
        job.Execute();
    }

    public override void Release(int slot) => JobDataStore<T>.Release(slot);
}

internal sealed class ParallelForRunner<T> : JobRunner
    where T : struct, IJobParallelFor
{
    public static readonly ParallelForRunner<T> Instance = new();

    public override void Execute(int slot, int begin, int end)
    {
        // Each batch works on its own copy, as a worker would.
        var job = JobDataStore<T>.Get(slot);
        for (var i = begin; i < end; i++)
        {
            job.Execute(i);
        }
    }

    public override void Release(int slot) => JobDataStore<T>.Release(slot);
}
