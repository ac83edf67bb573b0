using System.Runtime.ExceptionServices;

namespace Halvex.Jobs;

/// <summary>
/// Record life: acquired Waiting with Pending = 1 (the scheduler's own guard) plus one per unfinished
/// dependency; Ready when Pending reaches 0; batches are grabbed by compare-exchange on the cursor by
/// workers and by threads waiting in Complete; the thread that finishes the last batch marks it
/// Finishing (no dependents join after that), passes its fault on and wakes its dependents. A record
/// that finished cleanly is then recycled (moving its version completes its handles). A faulted record
/// becomes Done and is kept until Complete on its handle rethrows the fault; a job whose dependency faulted is
/// not run and carries the same fault, so Complete on any downstream handle reports it.
/// </summary>
public static partial class JobScheduler
{
    private const int MaxInlineDepth = 32;

    private static readonly object TableGate = new();
    private static readonly object CompletionGate = new();
    private static JobRecord[] records = new JobRecord[64];
    private static int recordCount;
    private static int[] freeRecords = new int[64];
    private static int freeRecordCount;
    private static int completionWaiters;

    [ThreadStatic]
    private static int inlineDepth;

    /// <summary>Records in use (scheduled, running, or faulted and not yet completed); for leak tests.</summary>
    internal static int LiveRecordCount
    {
        get
        {
            lock (TableGate)
            {
                return recordCount - freeRecordCount;
            }
        }
    }

    internal static JobHandle Schedule(JobRunner? runner, int slot, int length, int batchSize, ReadOnlySpan<JobHandle> dependencies)
    {
        var record = AcquireRecord();
        record.Runner = runner;
        record.Slot = slot;
        record.Length = length;
        record.BatchSize = batchSize;
        record.BatchCount = (int)(((long)length + batchSize - 1) / batchSize);
        record.RemainingBatches = record.BatchCount;
        record.Exception = null;
        record.Pending = 1;
        Volatile.Write(ref record.State, JobRecord.Waiting);
        var handle = new JobHandle(record.Index + 1, record.Version);
        foreach (var dependency in dependencies)
        {
            AddDependency(record, dependency);
        }

        if (Interlocked.Decrement(ref record.Pending) == 0)
        {
            MakeReady(record);
        }

        return handle;
    }

    internal static JobHandle Combine(ReadOnlySpan<JobHandle> handles)
    {
        // Even one live input gets a handle of its own: handing back the input itself would let
        // completing the combination consume the input's fault.
        foreach (var handle in handles)
        {
            if (handle.Id != 0 && Volatile.Read(ref RecordAt(handle.Id - 1).Version) == handle.Version)
            {
                return Schedule(null, 0, 1, 1, handles);
            }
        }

        return default;
    }

    internal static bool IsCompleted(JobHandle handle)
    {
        if (handle.Id == 0)
        {
            return true;
        }

        // A job whose work is over is completed even while it is still releasing its dependents: a
        // dependent can finish in that window, and its dependency must not then read as running.
        var record = RecordAt(handle.Id - 1);
        return Volatile.Read(ref record.Version) != handle.Version || Volatile.Read(ref record.State) >= JobRecord.Finishing;
    }

    internal static void Complete(JobHandle handle)
    {
        if (handle.Id == 0)
        {
            return;
        }

        var record = RecordAt(handle.Id - 1);
        var version = handle.Version;
        if (!IsDone(record, version))
        {
            Wait(record, version);
        }

        if (Volatile.Read(ref record.Version) == version && Volatile.Read(ref record.Exception) is not null)
        {
            Exception? fault;
            lock (record)
            {
                if (record.Version != version)
                {
                    return;
                }

                fault = record.Exception;
                ReleaseRecord(record);
            }

            if (fault is not null)
            {
                ExceptionDispatchInfo.Throw(fault);
            }
        }
    }

    private static bool IsDone(JobRecord record, int version) =>
        Volatile.Read(ref record.Version) != version || Volatile.Read(ref record.State) == JobRecord.Done;

    private static JobRecord RecordAt(int index) => Volatile.Read(ref records)[index];

    /// <summary>
    /// Makes the record table hold at least <paramref name="jobs"/> records, so that many jobs in flight at
    /// once take no new memory: an owner that knows its peak (one build job per caster) reserves it ahead.
    /// </summary>
    public static void Reserve(int jobs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(jobs);
        lock (TableGate)
        {
            if (jobs > records.Length)
            {
                var grown = new JobRecord[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)jobs)];
                records.AsSpan(0, recordCount).CopyTo(grown);
                Volatile.Write(ref records, grown);
            }

            if (jobs > freeRecords.Length)
            {
                Array.Resize(ref freeRecords, records.Length);
            }

            // New records start free, as AcquireRecord makes them.
            while (recordCount < jobs)
            {
                var index = recordCount;
                records[index] = new JobRecord(index);
                recordCount++;
                freeRecords[freeRecordCount++] = index;
            }
        }
    }

    /// <summary>
    /// <see cref="Reserve(int)"/>, and room for as many copies of job type <typeparamref name="T"/>, so
    /// scheduling that many of them at once allocates nothing.
    /// </summary>
    public static void Reserve<T>(int jobs)
        where T : struct
    {
        Reserve(jobs);
        JobDataStore<T>.Reserve(jobs);
    }

    private static JobRecord AcquireRecord()
    {
        lock (TableGate)
        {
            if (freeRecordCount > 0)
            {
                return records[freeRecords[--freeRecordCount]];
            }

            var index = recordCount;
            if (index == records.Length)
            {
                var grown = new JobRecord[records.Length * 2];
                records.CopyTo(grown, 0);
                Volatile.Write(ref records, grown);
            }

            var record = new JobRecord(index);
            records[index] = record;
            recordCount++;
            return record;
        }
    }

    private static void ReleaseRecord(JobRecord record)
    {
        // Under the record's lock, so a job being scheduled against it sees either the live record
        // or the released one, never a mix that would attach a dependent nobody will wake.
        lock (record)
        {
            record.Runner = null;
            record.Exception = null;
            record.DependentCount = 0;
            var next = record.Version + 1;

            // Close the cursor to the old version before the version moves, so no late grab succeeds.
            Interlocked.Exchange(ref record.Cursor, ((long)next << 32) | int.MaxValue);
            lock (TableGate)
            {
                // Moving the version completes the old handles; doing it with the pool push means a
                // thread that saw its handle complete never counts the record as still in use.
                Volatile.Write(ref record.State, JobRecord.Free);
                Volatile.Write(ref record.Version, next);
                if (freeRecordCount == freeRecords.Length)
                {
                    Array.Resize(ref freeRecords, freeRecords.Length * 2);
                }

                freeRecords[freeRecordCount++] = record.Index;
            }
        }
    }

    private static void AddDependency(JobRecord record, JobHandle dependency)
    {
        if (dependency.Id == 0)
        {
            return;
        }

        var other = RecordAt(dependency.Id - 1);
        lock (other)
        {
            if (other.Version != dependency.Version || other.State == JobRecord.Free)
            {
                return;
            }

            if (other.State >= JobRecord.Finishing)
            {
                if (other.Exception is { } fault)
                {
                    Interlocked.CompareExchange(ref record.Exception, fault, null);
                }

                return;
            }

            if (other.DependentCount == other.Dependents.Length)
            {
                Array.Resize(ref other.Dependents, other.Dependents.Length * 2);
            }

            other.Dependents[other.DependentCount++] = record.Index;
            Interlocked.Increment(ref record.Pending);
        }
    }

    private static void MakeReady(JobRecord record)
    {
        var version = record.Version;
        Volatile.Write(ref record.State, JobRecord.Ready);
        Volatile.Write(ref record.Cursor, (long)version << 32);
        if (record.Runner is null || Volatile.Read(ref record.Exception) is not null)
        {
            // Nothing to run (a combine, or a job skipped because a dependency faulted): finish here,
            // unless a long chain of such records would nest too deep.
            if (inlineDepth < MaxInlineDepth)
            {
                inlineDepth++;
                try
                {
                    RunBatches(record, version);
                }
                finally
                {
                    inlineDepth--;
                }

                return;
            }

            Queue.Enqueue(Entry(record, version), 1);
            return;
        }

        Queue.Enqueue(Entry(record, version), Math.Min(record.BatchCount, WorkerCount));
    }

    private static long Entry(JobRecord record, int version) => ((long)version << 32) | (uint)record.Index;

    private static void Execute(long entry)
    {
        var record = RecordAt((int)(uint)entry);
        RunBatches(record, (int)(entry >> 32));
    }

    /// <summary>Runs batches of the record while it has any left for this version.</summary>
    private static void RunBatches(JobRecord record, int version)
    {
        while (true)
        {
            var cursor = Volatile.Read(ref record.Cursor);
            if ((int)(cursor >> 32) != version)
            {
                return;
            }

            var batch = (int)cursor;
            if (batch >= record.BatchCount)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref record.Cursor, cursor + 1, cursor) != cursor)
            {
                continue;
            }

            // The batch is ours: the record cannot move on until it is counted off below.
            var runner = record.Runner;
            if (runner is not null && Volatile.Read(ref record.Exception) is null)
            {
                var begin = (int)Math.Min((long)batch * record.BatchSize, record.Length);
                var end = (int)Math.Min((long)begin + record.BatchSize, record.Length);
                try
                {
                    runner.Execute(record.Slot, begin, end);
                }
                catch (Exception exception)
                {
                    Interlocked.CompareExchange(ref record.Exception, exception, null);
                }
            }

            if (Interlocked.Decrement(ref record.RemainingBatches) == 0)
            {
                Finish(record);
                return;
            }
        }
    }

    private static void Finish(JobRecord record)
    {
        if (record.Runner is { } runner)
        {
            runner.Release(record.Slot);
            record.Runner = null;
        }

        int dependentCount;
        lock (record)
        {
            Volatile.Write(ref record.State, JobRecord.Finishing);
            dependentCount = record.DependentCount;
        }

        var fault = Volatile.Read(ref record.Exception);
        for (var i = 0; i < dependentCount; i++)
        {
            var dependent = RecordAt(record.Dependents[i]);
            if (fault is not null)
            {
                Interlocked.CompareExchange(ref dependent.Exception, fault, null);
            }

            if (Interlocked.Decrement(ref dependent.Pending) == 0)
            {
                MakeReady(dependent);
            }
        }

        record.DependentCount = 0;
        if (fault is null)
        {
            ReleaseRecord(record);
        }
        else
        {
            // Kept until Complete on its own handle reports the fault.
            Interlocked.Exchange(ref record.State, JobRecord.Done);
        }

        if (Volatile.Read(ref completionWaiters) > 0)
        {
            lock (CompletionGate)
            {
                Monitor.PulseAll(CompletionGate);
            }
        }
    }

    /// <summary>Helps until the record is done: its own batches first, then any queued work.</summary>
    private static void Wait(JobRecord record, int version)
    {
        var spin = default(SpinWait);
        while (!IsDone(record, version))
        {
            RunBatches(record, version);
            if (IsDone(record, version))
            {
                return;
            }

            if (Queue.TryDequeue(out var entry))
            {
                Execute(entry);
                spin = default;
                continue;
            }

            if (!spin.NextSpinWillYield)
            {
                spin.SpinOnce(-1);
                continue;
            }

            lock (CompletionGate)
            {
                Interlocked.Increment(ref completionWaiters);
                if (!IsDone(record, version) && Queue.Count == 0)
                {
                    // The timeout covers work queued while we sleep, which only workers are woken for.
                    Monitor.Wait(CompletionGate, 1);
                }

                Interlocked.Decrement(ref completionWaiters);
            }
        }
    }
}
