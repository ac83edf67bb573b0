namespace Halvex.Jobs;

/// <summary>
/// The worker pool. Workers start on first use, one per core minus the main thread (at least one).
/// Benchmarks change the count with <see cref="SetWorkerCount"/>. Scheduling and completing allocate
/// nothing once the pools have grown to the number of jobs in flight. How records, dependencies and
/// batches work is in JobScheduler.Records.cs.
/// </summary>
public static partial class JobScheduler
{
    private static readonly object ConfigGate = new();
    private static readonly List<Worker> Workers = new(64);
    private static readonly WorkQueue Queue = new();
    private static int workerCount;

    [ThreadStatic]
    private static bool isWorkerThread;

    static JobScheduler()
    {
        SetWorkerCount(DefaultWorkerCount);
    }

    /// <summary>Processor count minus one for the main thread, at least one.</summary>
    public static int DefaultWorkerCount => Math.Max(1, Environment.ProcessorCount - 1);

    public static int WorkerCount => Volatile.Read(ref workerCount);

    /// <summary>True on the pool's worker threads.</summary>
    public static bool IsWorkerThread => isWorkerThread;

    /// <summary>
    /// Starts or stops workers until <paramref name="count"/> run. Jobs already scheduled keep running;
    /// a stopping worker finishes the batch it is on first. Not callable from a job.
    /// </summary>
    public static void SetWorkerCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        if (isWorkerThread)
        {
            throw new InvalidOperationException("The worker count cannot change from inside a job.");
        }

        lock (ConfigGate)
        {
            while (Workers.Count < count)
            {
                var worker = new Worker(Workers.Count);
                Workers.Add(worker);
                worker.Thread.Start(worker);
            }

            if (Workers.Count > count)
            {
                for (var i = count; i < Workers.Count; i++)
                {
                    Workers[i].Stop = true;
                }

                lock (Queue.Gate)
                {
                    Monitor.PulseAll(Queue.Gate);
                }

                for (var i = count; i < Workers.Count; i++)
                {
                    Workers[i].Thread.Join();
                }

                Workers.RemoveRange(count, Workers.Count - count);
            }

            Volatile.Write(ref workerCount, count);
        }
    }

    /// <summary>
    /// Jobs start as soon as they are scheduled; this only wakes idle workers, for callers that batch
    /// their schedules and flush.
    /// </summary>
    public static void ScheduleBatchedJobs()
    {
        lock (Queue.Gate)
        {
            if (Queue.IdleWorkers > 0)
            {
                Monitor.PulseAll(Queue.Gate);
            }
        }
    }

    private static void WorkerLoop(object? state)
    {
        var worker = (Worker)state!;
        isWorkerThread = true;
        while (!worker.Stop)
        {
            if (Queue.TryDequeue(out var entry))
            {
                Execute(entry);
                continue;
            }

            // A short spin catches the next job of a frame without a sleep and wake-up.
            var spin = default(SpinWait);
            while (!spin.NextSpinWillYield && Queue.Count == 0 && !worker.Stop)
            {
                spin.SpinOnce(-1);
            }

            lock (Queue.Gate)
            {
                while (Queue.Count == 0 && !worker.Stop)
                {
                    Queue.IdleWorkers++;
                    Monitor.Wait(Queue.Gate);
                    Queue.IdleWorkers--;
                }
            }
        }
    }

    private sealed class Worker
    {
        public readonly Thread Thread;
        public volatile bool Stop;

        public Worker(int index)
        {
            Thread = new Thread(WorkerLoop)
            {
                IsBackground = true,
                Name = $"Halvex job worker {index}",
            };
        }
    }
}
