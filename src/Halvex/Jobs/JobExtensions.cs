namespace Halvex.Jobs;

/// <summary>Scheduling and running of <see cref="IJob"/> structs.</summary>
public static class JobExtensions
{
    /// <summary>Copies the job and queues it to run once on a worker after <paramref name="dependsOn"/>.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default)
        where T : struct, IJob
    {
        var slot = JobDataStore<T>.Store(job);
        return JobScheduler.Schedule(SingleJobRunner<T>.Instance, slot, 1, 1, new ReadOnlySpan<JobHandle>(in dependsOn));
    }

    /// <summary>Runs the job now on the calling thread.</summary>
    public static void Run<T>(this T job)
        where T : struct, IJob => job.Execute();
}
