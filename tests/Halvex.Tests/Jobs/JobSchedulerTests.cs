/*
 * Tests the job scheduler from two sides. The first class checks results and order: jobs write
 * into native arrays, handles chain them, and after Complete the arrays show whether each index
 * ran once and after its dependencies, and what a failure did to later jobs. The second covers
 * process-wide matters: the worker count, allocation and the number of live records. Arrays are
 * disposed when the method or lambda ends, so the jobs that use them have to be complete by then.
 */
using Halvex.Collections;
using Halvex.Jobs;
using Halvex.Tests.Runtime;

namespace Halvex.Tests.Jobs;

// Runs with the other engine-state tests: the global record count is read by JobSchedulerGlobalTests.
[Collection(EngineStateCollection.Name)]
public class JobSchedulerTests
{
    /// <summary>
    /// Pairs of length and batch size around the edges: a remainder (7 in threes gives 3, 3, 1), a
    /// batch equal to or larger than the length, batches of one, and a large length that neither 64
    /// nor 1024 divides (100,003 = 1562 * 64 + 35).
    /// </summary>
    public static TheoryData<int, int> LengthsAndBatches => new()
    {
        { 1, 1 },
        { 7, 3 },
        { 64, 64 },
        { 1000, 1 },
        { 1000, 7 },
        { 1000, 5000 },
        { 100_003, 64 },
        { 100_003, 1024 },
    };

    [Theory]
    [MemberData(nameof(LengthsAndBatches))]
    public void Parallel_for_runs_every_index_exactly_once(int length, int batch)
    {
        using var counts = new NativeArray<int>(length, Allocator.TempJob);
        new CountIndicesJob { Counts = counts }.Schedule(length, batch).Complete();
        var span = counts.AsReadOnlySpan();
        for (var i = 0; i < length; i++)
        {
            Assert.True(span[i] == 1, $"index {i} ran {span[i]} times");
        }
    }

    [Fact]
    public void Run_executes_on_the_calling_thread()
    {
        using var counts = new NativeArray<int>(10, Allocator.Temp);
        // Run needs no handle, as the work is done when it returns. Ten indices and then five
        // leave 2 in the first half and 1 in the second.
        new CountIndicesJob { Counts = counts }.Run(10);
        new CountIndicesJob { Counts = counts }.Run(5);
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 1, 1, 1, 1, 1 }, counts.ToArray());
        using var flags = new NativeArray<int>(2, Allocator.Temp);
        new MarkJob { Flags = flags, Index = 1 }.Run();
        Assert.Equal(new[] { 0, 1 }, flags.ToArray());
    }

    [Fact]
    public void Schedule_refuses_bad_arguments()
    {
        using var counts = new NativeArray<int>(4, Allocator.TempJob);
        var job = new CountIndicesJob { Counts = counts };
        Assert.Throws<ArgumentOutOfRangeException>(() => job.Schedule(-1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => job.Schedule(4, 0));
        // Zero length is valid and gives a handle that is already complete.
        Assert.True(job.Schedule(0, 1).IsCompleted);
    }

    [Fact]
    public void Dependencies_run_in_order()
    {
        const int Steps = 300;
        using var state = new NativeArray<int>(2, Allocator.TempJob);
        // The default handle counts as completed, so the first step has nothing to wait for; each
        // later step waits for the one before.
        var handle = default(JobHandle);
        for (var step = 0; step < Steps; step++)
        {
            handle = new ChainStepJob { State = state, Step = step }.Schedule(handle);
        }

        handle.Complete();
        Assert.Equal(Steps, state[0]);
        Assert.Equal(0, state[1]);
    }

    [Fact]
    public void Parallel_for_sees_the_output_of_its_dependency()
    {
        const int Length = 50_000;
        using var data = new NativeArray<int>(Length, Allocator.TempJob);
        using var counts = new NativeArray<int>(Length, Allocator.TempJob);
        // The fill must leave index + 5, which CopyCheckJob looks for. The batch sizes do not line
        // up: check batch 74 to 110 reads from fill batches 0 to 99 and 100 to 199, so waiting for
        // the batch with the same number would not be enough.
        var fill = new FillJob { Output = data, Value = 5 }.Schedule(Length, 100);
        var check = new CopyCheckJob { Source = data, Counts = counts }.Schedule(Length, 37, fill);
        check.Complete();
        Assert.True(fill.IsCompleted);
        foreach (var count in counts)
        {
            Assert.Equal(1, count);
        }
    }

    [Fact]
    public void Combine_waits_for_every_input()
    {
        using var flags = new NativeArray<int>(10, Allocator.TempJob);
        Span<JobHandle> handles = stackalloc JobHandle[10];
        for (var i = 0; i < handles.Length; i++)
        {
            handles[i] = new MarkJob { Flags = flags, Index = i }.Schedule();
        }

        // Overlaps with the combination of all ten, so handles 0 and 1 are waited for by two
        // routes. Index 0 is then marked a second time and must still read 1, since marking sets
        // the value and does not add.
        var pair = JobHandle.CombineDependencies(handles[0], handles[1]);
        var all = JobHandle.CombineDependencies(handles);
        var after = new MarkJob { Flags = flags, Index = 0 }.Schedule(JobHandle.CombineDependencies(pair, all));
        after.Complete();
        Assert.All(flags.ToArray(), f => Assert.Equal(1, f));
        foreach (var handle in handles)
        {
            Assert.True(handle.IsCompleted);
        }
    }

    [Fact]
    public void Combining_completed_handles_gives_a_completed_handle()
    {
        var done = new NoOpJob().Schedule();
        done.Complete();
        var combined = JobHandle.CombineDependencies(done, default);
        Assert.True(combined.IsCompleted);
        combined.Complete();
        Assert.True(default(JobHandle).IsCompleted);
    }

    [Fact]
    public void Exception_in_a_job_is_rethrown_by_Complete()
    {
        var handle = new ThrowingJob { Message = "boom" }.Schedule();
        var error = Assert.Throws<InvalidOperationException>(handle.Complete);
        Assert.Equal("boom", error.Message);

        // Reported once: the handle is then complete and clean.
        handle.Complete();
        Assert.True(handle.IsCompleted);
    }

    [Fact]
    public void A_fault_skips_dependents_and_reaches_every_downstream_handle()
    {
        using var flags = new NativeArray<int>(3, Allocator.TempJob);
        var faulty = new ThrowingJob { Message = "upstream" }.Schedule();
        var dependent = new MarkJob { Flags = flags, Index = 0 }.Schedule(faulty);
        var independent = new MarkJob { Flags = flags, Index = 1 }.Schedule();
        var combined = JobHandle.CombineDependencies(dependent, independent);
        var last = new MarkJob { Flags = flags, Index = 2 }.Schedule(combined);

        // Handles are completed from the end of the graph back, and each must rethrow the same
        // exception although another has already reported it. The jobs downstream of the fault are
        // skipped, so their flags stay 0.
        Assert.Equal("upstream", Assert.Throws<InvalidOperationException>(last.Complete).Message);
        Assert.Equal("upstream", Assert.Throws<InvalidOperationException>(combined.Complete).Message);
        Assert.Equal("upstream", Assert.Throws<InvalidOperationException>(dependent.Complete).Message);
        Assert.Equal("upstream", Assert.Throws<InvalidOperationException>(faulty.Complete).Message);
        independent.Complete();
        Assert.Equal(new[] { 0, 1, 0 }, flags.ToArray());
    }

    [Fact]
    public void Exception_in_one_index_of_a_parallel_for_is_rethrown()
    {
        using var ran = new NativeArray<int>(1000, Allocator.TempJob);
        // Index 321 falls in the batch 320 to 329. Its own entry must stay 0; what happened to the
        // other indices is left open.
        var handle = new ThrowAtIndexJob { FailingIndex = 321, Ran = ran }.Schedule(1000, 10);
        Assert.Equal("index 321", Assert.Throws<ArgumentException>(handle.Complete).Message);
        Assert.Equal(0, ran[321]);
    }

    [Fact]
    public void CompleteAll_completes_everything_before_rethrowing()
    {
        using var flags = new NativeArray<int>(2, Allocator.TempJob);
        var a = new ThrowingJob { Message = "first" }.Schedule();
        var b = new MarkJob { Flags = flags, Index = 1 }.Schedule();
        // The first handle fails, yet b must still be waited for: a caller that catches the
        // exception may go on to dispose the array b writes to.
        Assert.Throws<InvalidOperationException>(() => JobHandle.CompleteAll([a, b]));
        Assert.True(b.IsCompleted);
        Assert.Equal(1, flags[1]);
    }

    [Fact]
    public void Waiting_inside_a_job_does_not_deadlock()
    {
        JobTestSupport.WithoutDeadlock(() =>
        {
            using var counts = new NativeArray<int>(4096, Allocator.TempJob);
            var handles = new JobHandle[8];
            for (var i = 0; i < handles.Length; i++)
            {
                // These jobs wait for other jobs while they run. Eight of them can occupy all the
                // workers at once, so a waiting thread has to run pending work instead of just
                // blocking. Each adds 1 to every count, which makes 8.
                handles[i] = new NestedCompleteJob { Counts = counts }.Schedule();
            }

            JobHandle.CompleteAll(handles);
            Assert.All(counts.ToArray(), c => Assert.Equal(8, c));
        });
    }

    [Fact]
    public void Threads_may_schedule_and_complete_concurrently()
    {
        JobTestSupport.WithoutDeadlock(() =>
        {
            const int Threads = 4;
            const int Rounds = 300;
            using var counts = new NativeArray<int>(Threads * 64, Allocator.TempJob);
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
            {
                // Each t has 64 entries to itself. For t = 2, a covers 128 to 159 and b 160 to
                // 191, so an entry gains 1 per round and ends at 300.
                var slice = t * 64;
                for (var round = 0; round < Rounds; round++)
                {
                    var a = new OffsetCountJob { Counts = counts, Offset = slice }.Schedule(32, 4);
                    var b = new OffsetCountJob { Counts = counts, Offset = slice + 32 }.Schedule(32, 8, a);
                    JobHandle.CombineDependencies(a, b).Complete();
                }
            });
            Assert.All(counts.ToArray(), c => Assert.Equal(Rounds, c));
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_dependency_graphs_never_start_a_job_early(int seed)
    {
        JobTestSupport.WithoutDeadlock(() =>
        {
            const int Jobs = 1500;
            var random = new Random(seed);
            using var finished = new NativeArray<int>(Jobs, Allocator.TempJob);
            using var errors = new NativeArray<int>(1, Allocator.TempJob);
            using var expected = new NativeArray<int>(Jobs, Allocator.TempJob);
            using var depStart = new NativeArray<int>(Jobs, Allocator.TempJob);
            using var depCount = new NativeArray<int>(Jobs, Allocator.TempJob);
            // Room for the maximum of four entries per job, so the list need not grow while
            // scheduled jobs are reading it.
            using var deps = new NativeList<int>(Jobs * 4, Allocator.TempJob);
            var handles = new JobHandle[Jobs];
            Span<JobHandle> inputs = stackalloc JobHandle[4];
            for (var k = 0; k < Jobs; k++)
            {
                // Next excludes its upper bound, so the count runs from 0 to min(4, k): at most 1
                // for k = 1, at most 4 from k = 4 on. Drawing d below k keeps the graph free of
                // cycles; the same d may come up twice.
                var count = k == 0 ? 0 : random.Next(0, Math.Min(4, k) + 1);
                depStart[k] = deps.Length;
                depCount[k] = count;
                for (var i = 0; i < count; i++)
                {
                    var d = random.Next(k);
                    deps.Add(d);
                    inputs[i] = handles[d];
                }

                var after = JobHandle.CombineDependencies(inputs[..count]);
                // What this job will read is already written: its own DepStart and DepCount and
                // the Expected values of earlier nodes. Later passes fill only later slots while
                // it runs.
                var job = new GraphNodeJob { Self = k, Finished = finished, Expected = expected, Errors = errors, DepStart = depStart, DepCount = depCount, Deps = deps };
                // About a third of the nodes become parallel jobs of 1 to 39 indices, and 0
                // selects the single-job form. The expected value is the number of Execute calls:
                // 17 for length 17, 1 for a single job.
                var length = random.Next(3) == 0 ? random.Next(1, 40) : 0;
                expected[k] = Math.Max(length, 1);
                handles[k] = length > 0 ? job.Schedule(length, random.Next(1, 8), after) : job.Schedule(after);
            }

            JobHandle.CompleteAll(handles);
            Assert.Equal(0, errors[0]);
            Assert.Equal(expected.ToArray(), finished.ToArray());
        });
    }

    [Fact]
    public void IsCompleted_turns_true_without_Complete()
    {
        JobTestSupport.WithoutDeadlock(() =>
        {
            using var flags = new NativeArray<int>(1, Allocator.TempJob);
            var handle = new MarkJob { Flags = flags, Index = 0 }.Schedule();
            // Only polls, so the job has to finish without this thread calling Complete.
            while (!handle.IsCompleted)
            {
                Thread.Yield();
            }

            Assert.Equal(1, flags[0]);
        });
    }

    private struct CopyCheckJob : IJobParallelFor
    {
        public NativeArray<int> Source;
        public NativeArray<int> Counts;

        /// <summary>
        /// A wrong or unfinished source value leaves the count at 0. A plain increment is enough,
        /// as each index has its own element.
        /// </summary>
        public void Execute(int index)
        {
            if (Source[index] == index + 5)
            {
                Counts[index]++;
            }
        }
    }

    /// <summary>Checks that every index of every dependency ran before it starts, then counts itself.</summary>
    private struct GraphNodeJob : IJob, IJobParallelFor
    {
        public int Self;
        public NativeArray<int> Finished;
        public NativeArray<int> Expected;
        public NativeArray<int> Errors;
        public NativeArray<int> DepStart;
        public NativeArray<int> DepCount;
        public NativeList<int> Deps;

        /// <summary>
        /// A single job counts as one index, which matches its expected value of 1.
        /// </summary>
        public void Execute() => Execute(0);

        public void Execute(int index)
        {
            var start = DepStart[Self];
            for (var i = 0; i < DepCount[Self]; i++)
            {
                var d = Deps[start + i];
                // The counter may still be rising on other threads, hence the volatile read. A
                // count short of the expected one means this node started early; that is tallied
                // here and asserted after the whole graph has finished.
                if (Volatile.Read(ref Finished[d]) != Expected[d])
                {
                    Interlocked.Increment(ref Errors[0]);
                }
            }

            // Atomic because indices of one node can run on several threads and share this
            // counter.
            Interlocked.Increment(ref Finished[Self]);
        }
    }

    private struct OffsetCountJob : IJobParallelFor
    {
        public NativeArray<int> Counts;
        public int Offset;

        public void Execute(int index) => Interlocked.Increment(ref Counts[Offset + index]);
    }
}

/// <summary>
/// The worker count and the number of live records are process-wide, so the tests restore the first
/// afterwards and compare the second with a value read at the start.
/// </summary>
[Collection(EngineStateCollection.Name)]
public class JobSchedulerGlobalTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Every_worker_count_runs_all_work(int workers)
    {
        var original = JobScheduler.WorkerCount;
        try
        {
            JobScheduler.SetWorkerCount(workers);
            Assert.Equal(workers, JobScheduler.WorkerCount);
            JobTestSupport.WithoutDeadlock(() =>
            {
                using var counts = new NativeArray<int>(20_000, Allocator.TempJob);
                var first = new CountIndicesJob { Counts = counts }.Schedule(counts.Length, 50);
                // Adds 1 to each count again once the first job is done, giving 2. With one worker
                // it can finish only if threads that wait also run jobs.
                var nested = new NestedCompleteJob { Counts = counts }.Schedule(first);
                nested.Complete();
                Assert.All(counts.ToArray(), c => Assert.Equal(2, c));
            });
        }
        finally
        {
            JobScheduler.SetWorkerCount(original);
        }
    }

    [Fact]
    public void Worker_count_is_validated()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.SetWorkerCount(0));
        // One less than the processor count but at least 1: 8 processors give 7, and 1 gives 1.
        Assert.Equal(Math.Max(1, Environment.ProcessorCount - 1), JobScheduler.DefaultWorkerCount);
    }

    [Fact]
    public void Scheduling_and_completing_allocate_nothing_after_warm_up()
    {
        using var data = new NativeArray<int>(4096, Allocator.Persistent);
        // One frame's graph: b after a, then d after both b and c. A static local function cannot
        // capture variables, so no closure adds to the count.
        static void Frame(NativeArray<int> data)
        {
            var a = new NoOpJob { Value = 1 }.Schedule();
            var b = new NoOpParallelJob { Data = data }.Schedule(data.Length, 64, a);
            var c = new NoOpJob { Value = 2 }.Schedule();
            var combined = JobHandle.CombineDependencies(b, c);
            var d = new NoOpParallelJob { Data = data }.Schedule(data.Length, 512, combined);
            _ = d.IsCompleted;
            d.Complete();
        }

        // Starts at -1, so that 0 can come only from a finished measurement.
        var allocated = -1L;
        JobTestSupport.WithoutDeadlock(() =>
        {
            // The backlog the workers leave varies with timing (records of a frame may still be in flight
            // when the next is scheduled), so first raise the record pool well past any such backlog in
            // one burst; after that the pool only recycles.
            GateJob.Open = false;
            // The gate must be closed before this and opened only once the burst is scheduled:
            // with 512 jobs waiting on it, their records are in use at the same time.
            var gate = new GateJob().Schedule();
            var burst = new JobHandle[512];
            for (var i = 0; i < burst.Length; i++)
            {
                burst[i] = new NoOpJob { Value = i }.Schedule(gate);
            }

            GateJob.Open = true;
            for (var i = 0; i < burst.Length; i++)
            {
                burst[i].Complete();
            }

            for (var i = 0; i < 3000; i++)
            {
                Frame(data);
            }

            // This counter covers the current thread only, which does the scheduling and
            // completing; allocations on workers are not in it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 2000; i++)
            {
                Frame(data);
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, allocated);
        // Both parallel jobs of a frame add 1 to each element, warm-up frames included, so the
        // total is 10,000.
        Assert.Equal(2 * (3000 + 2000), data[17]);
    }

    [Fact]
    public void Records_return_to_the_pool_once_completed()
    {
        var before = JobScheduler.LiveRecordCount;
        using var flags = new NativeArray<int>(4, Allocator.TempJob);
        var faulty = new ThrowingJob { Message = "x" }.Schedule();
        // Skipped because of the fault, so it does not write flags[0] while b does. Each of the
        // four handles is completed below, the failed ones included, before the count is compared.
        var a = new MarkJob { Flags = flags, Index = 0 }.Schedule(faulty);
        var b = new CountIndicesJob { Counts = flags }.Schedule(4, 1);
        var all = JobHandle.CombineDependencies(a, b);
        Assert.Throws<InvalidOperationException>(all.Complete);
        Assert.Throws<InvalidOperationException>(a.Complete);
        Assert.Throws<InvalidOperationException>(faulty.Complete);
        b.Complete();
        Assert.Equal(before, JobScheduler.LiveRecordCount);
    }
}
