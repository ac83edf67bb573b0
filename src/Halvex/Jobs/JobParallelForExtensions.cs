namespace Halvex.Jobs;

/// <summary>Scheduling and running of <see cref="IJobParallelFor"/> structs.</summary>
public static class JobParallelForExtensions
{
    /// <summary>
    /// Copies the job and runs Execute(i) for every i in [0, arrayLength) on the workers, in batches of
    /// <paramref name="innerloopBatchCount"/> consecutive indices, after <paramref name="dependsOn"/>.
    /// Small batches balance uneven work; large ones cost less per index.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerloopBatchCount, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        ArgumentOutOfRangeException.ThrowIfLessThan(innerloopBatchCount, 1);
        if (arrayLength == 0)
        {
            // Nothing to run; waiting on the result still means waiting on what it depended on.
            return dependsOn;
        }

        var slot = JobDataStore<T>.Store(job);
        return JobScheduler.Schedule(ParallelForRunner<T>.Instance, slot, arrayLength, innerloopBatchCount, new ReadOnlySpan<JobHandle>(in dependsOn));
    }

    /// <summary>Runs Execute(i) for every index now on the calling thread.</summary>
    public static void Run<T>(this T job, int arrayLength)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        for (var i = 0; i < arrayLength; i++)
        {
            job.Execute(i);
        }
    }
}
