using Halvex.Collections;

namespace Halvex.Jobs;

/// <summary>
/// Names a scheduled job (or a combination of jobs). The default handle is already complete.
/// Complete waits, running queued work on the calling thread meanwhile (so waiting inside a job cannot
/// deadlock the pool), and rethrows the first exception thrown by the job or by anything it depends on.
/// Complete every handle, directly or through a handle that depends on it: a faulted job whose own
/// handle is never completed keeps its pooled record.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal readonly int Id;
    internal readonly int Version;

    internal JobHandle(int id, int version)
    {
        Id = id;
        Version = version;
    }

    public bool IsCompleted => JobScheduler.IsCompleted(this);

    public void Complete() => JobScheduler.Complete(this);

    /// <summary>A handle that completes when both complete.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        ReadOnlySpan<JobHandle> handles = [a, b];
        return JobScheduler.Combine(handles);
    }

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b, JobHandle c)
    {
        ReadOnlySpan<JobHandle> handles = [a, b, c];
        return JobScheduler.Combine(handles);
    }

    public static JobHandle CombineDependencies(ReadOnlySpan<JobHandle> handles) => JobScheduler.Combine(handles);

    public static JobHandle CombineDependencies(NativeArray<JobHandle> handles) => JobScheduler.Combine(handles.AsReadOnlySpan());

    /// <summary>Completes every handle; rethrows the first fault once all are complete.</summary>
    public static void CompleteAll(ReadOnlySpan<JobHandle> handles)
    {
        Exception? first = null;
        foreach (var handle in handles)
        {
            try
            {
                handle.Complete();
            }
            catch (Exception exception) when (first is null)
            {
                first = exception;
            }
        }

        if (first is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }

    /// <inheritdoc cref="JobScheduler.ScheduleBatchedJobs"/>
    public static void ScheduleBatchedJobs() => JobScheduler.ScheduleBatchedJobs();

    public bool Equals(JobHandle other) => Id == other.Id && Version == other.Version;

    public override bool Equals(object? obj) => obj is JobHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Id, Version);

    public static bool operator ==(JobHandle left, JobHandle right) => left.Equals(right);

    public static bool operator !=(JobHandle left, JobHandle right) => !left.Equals(right);
}
