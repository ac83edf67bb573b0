/*
 * Pins how profiler markers are timed, counted and published per frame. A marker is opened and
 * closed by Begin and End or by an Auto scope, between Profiler.BeginFrame and EndFrame; a
 * ProfilerRecorder then reads the finished frame's figures by marker name. The profiler is static
 * state shared by the process, so each test starts and ends with it enabled and reset.
 */
using Halvex.Collections;
using Halvex.Diagnostics;
using Halvex.Jobs;
using Halvex.Tests.Runtime;

namespace Halvex.Tests.Diagnostics;

[Collection(EngineStateCollection.Name)]
public sealed class ProfilerTests : IDisposable
{
    /// <summary>
    /// Recorders find these markers by the same name strings, so a rename has to be made in the
    /// tests as well.
    /// </summary>
    private static readonly ProfilerMarker Outer = new("ProfilerTests.Outer");
    private static readonly ProfilerMarker Inner = new("ProfilerTests.Inner");
    private static readonly ProfilerMarker Worker = new("ProfilerTests.Worker");

    /// <summary>
    /// xunit creates a new instance for each test, so this runs before every one and Dispose after
    /// it, even when the test fails.
    /// </summary>
    public ProfilerTests()
    {
        Profiler.Enabled = true;
        Profiler.Reset();
    }

    public void Dispose()
    {
        Profiler.Enabled = true;
        Profiler.Reset();
    }

    [Fact]
    public void Nested_markers_record_inclusive_time_and_calls_for_the_last_frame()
    {
        var outer = new ProfilerRecorder("ProfilerTests.Outer");
        var inner = ProfilerRecorder.StartNew("ProfilerTests.Inner");
        Profiler.BeginFrame();
        using (Outer.Auto())
        {
            for (var i = 0; i < 3; i++)
            {
                Inner.Begin();
                // Spinning makes each inner scope take measurable time, which the checks for
                // values above zero rely on.
                Thread.SpinWait(2000);
                Inner.End();
            }
        }

        // Last-frame figures change only at EndFrame, while CurrentValue already shows time from
        // the frame still in progress.
        Assert.Equal(0, outer.LastCallCount);
        Assert.True(inner.CurrentValue > 0);
        Profiler.EndFrame();

        Assert.Equal(1, outer.LastCallCount);
        Assert.Equal(3, inner.LastCallCount);
        Assert.True(inner.LastValue > 0);
        // Time is inclusive: the outer scope contains the three inner ones, so it cannot be
        // shorter than their sum.
        Assert.True(outer.LastValue >= inner.LastValue);
        Assert.Equal(0, inner.CurrentValue);

        // A frame without the markers reads zero.
        Profiler.BeginFrame();
        Profiler.EndFrame();
        Assert.Equal(0, outer.LastCallCount);
        Assert.Equal(0, outer.LastValue);
    }

    [Fact]
    public void Markers_on_worker_threads_add_up()
    {
        const int Count = 500;
        var recorder = new ProfilerRecorder("ProfilerTests.Worker");
        using var sink = new NativeArray<int>(Count, Allocator.TempJob);
        Profiler.BeginFrame();
        // Complete must come before EndFrame, so that the calls made on worker threads belong to
        // the frame being closed.
        new MarkedJob { Sink = sink }.Schedule(Count, 3).Complete();
        Profiler.EndFrame();
        Assert.Equal(Count, recorder.LastCallCount);
    }

    [Fact]
    public void Unbalanced_ends_are_reported()
    {
        // No marker is open here, so there is nothing to end.
        Assert.Throws<InvalidOperationException>(Inner.End);
        Outer.Begin();
        // Outer is the innermost open marker, so ending Inner fails and the message names Outer.
        // The failed call must leave Outer open, or the End below would throw and the depth would
        // not return to zero.
        var error = Assert.Throws<InvalidOperationException>(Inner.End);
        Assert.Contains("ProfilerTests.Outer", error.Message);
        Outer.End();
        Assert.Equal(0, Profiler.CurrentDepth);
        Assert.Throws<InvalidOperationException>(() => default(ProfilerMarker).Begin());
        Assert.Throws<ArgumentException>(() => new ProfilerMarker(string.Empty));
    }

    [Fact]
    public void Disabled_profiler_records_nothing_but_stays_balanced()
    {
        var recorder = new ProfilerRecorder("ProfilerTests.Outer");
        Profiler.BeginFrame();
        Outer.Begin();
        // Switched off while Outer is open: the Inner pair is not recorded, yet Outer's End after
        // switching back on must still find its own Begin.
        Profiler.Enabled = false;
        Inner.Begin();
        Inner.End();
        Profiler.Enabled = true;
        Outer.End();
        Profiler.EndFrame();
        Assert.Equal(1, recorder.LastCallCount);
        Assert.Equal(0, new ProfilerRecorder("ProfilerTests.Inner").LastCallCount);
    }

    [Fact]
    public void Markers_and_frames_allocate_nothing_after_warm_up()
    {
        var recorder = new ProfilerRecorder("ProfilerTests.Inner");
        static void Frame()
        {
            Profiler.BeginFrame();
            using (Outer.Auto())
            {
                Inner.Begin();
                Inner.End();
            }

            Profiler.EndFrame();
        }

        // The warm-up frame takes one-time allocations out of the measurement.
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        long calls = 0;
        for (var i = 0; i < 1000; i++)
        {
            Frame();
            // Each frame calls Inner once, so 1000 frames add up to 1000; an accumulating count
            // would give more.
            calls += recorder.LastCallCount;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, calls);
    }

    [Fact]
    public void Markers_are_listed_by_name()
    {
        Profiler.BeginFrame();
        Outer.Begin();
        Outer.End();
        Profiler.EndFrame();
        var found = false;
        // Markers from other code may be registered too, so the index is not known in advance and
        // is found by name.
        for (var i = 0; i < Profiler.MarkerCount; i++)
        {
            if (Profiler.GetMarkerName(i) == "ProfilerTests.Outer")
            {
                found = true;
                Assert.Equal(1, Profiler.GetLastFrameCallCount(i));
                // The scope is empty and may measure as zero on a coarse clock, so zero is
                // accepted.
                Assert.True(Profiler.GetLastFrameNanoseconds(i) >= 0);
            }
        }

        Assert.True(found);
        Assert.Throws<ArgumentOutOfRangeException>(() => Profiler.GetMarkerName(Profiler.MarkerCount));
    }

    private struct MarkedJob : IJobParallelFor
    {
        public NativeArray<int> Sink;

        public void Execute(int index)
        {
            // The scope closes when Execute returns, after the write, giving one call per index.
            using var scope = Worker.Auto();
            Sink[index] = index;
        }
    }
}
