using Halvex.Platform;

namespace Halvex.Tests.Platform;

/// <summary>
/// The pacing decisions (swap interval, timer period, waits) against a scripted surface and clock; nothing
/// here sleeps for real.
/// </summary>
public sealed class FramePacerTests
{
    private const double Ms = 0.001;

    // headless, vsync count, target frame rate, fixed step, intervals the driver accepts, refresh Hz
    //   -> swap interval, timer period in seconds
    public static TheoryData<bool, int, int, bool, int[], double, int, double> Decisions => new()
    {
        { false, 0, -1, false, [0, 1, 2, 3, 4], 60, 0, 0 }, // no vsync, uncapped: as fast as it goes
        { false, 0, 30, false, [0, 1, 2, 3, 4], 60, 0, 1.0 / 30 }, // no vsync: the cap paces by the timer
        { false, 1, 30, false, [0, 1, 2, 3, 4], 60, 1, 0 }, // vsync: the display paces, the cap is ignored
        { false, 3, -1, false, [0, 1, 2, 3, 4], 60, 3, 0 }, // the driver skips blanks itself
        { false, 2, -1, false, [0, 1], 144, 1, 2.0 / 144 }, // refused: every blank, every other one by timer
        { false, 2, -1, false, [0, 1], 0, 1, 2.0 / 60 }, // ... at an assumed 60 Hz when the display says nothing
        { false, 1, -1, false, [0], 75, 0, 1.0 / 75 }, // no sync at all: the timer alone, at the refresh rate
        { false, 4, 500, false, [0], 60, 0, 4.0 / 60 }, // ... and still not the cap
        { false, 0, 30, true, [0, 1, 2, 3, 4], 60, 0, 0 }, // fixed steps never wait
        { false, 2, -1, true, [0, 1, 2, 3, 4], 60, 2, 0 }, // ... but a window still syncs
        { true, 1, -1, false, [0], 0, 0, 0 }, // headless: no vsync whatever the setting
        { true, 2, 30, false, [0], 0, 0, 1.0 / 30 }, // headless real-time runs keep the cap
        { true, 1, 30, true, [0], 0, 0, 0 }, // headless fixed-step runs go flat out
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_swap_interval_and_timer_follow_the_settings_and_what_the_driver_accepts(
        bool headless, int vSyncCount, int target, bool fixedStep, int[] accepted, double refresh, int interval, double period)
    {
        var surface = new ScriptedSurface(headless, refresh, accepted);
        var pacer = new FramePacer(surface, new ScriptedTimer());
        pacer.BeginFrame(vSyncCount, target, fixedStep);
        Assert.Equal(interval, pacer.SwapInterval);
        Assert.Equal(period, pacer.TimerPeriod, 12);
        if (headless)
        {
            Assert.DoesNotContain(surface.Requests, r => r > 0);
        }
    }

    [Fact]
    public void Changes_apply_at_the_next_frame_start_and_the_driver_is_asked_only_when_they_change()
    {
        var surface = new ScriptedSurface(headless: false, refresh: 60, accepted: [0, 1]);
        var pacer = new FramePacer(surface, new ScriptedTimer());

        pacer.BeginFrame(1, -1, false);
        pacer.BeginFrame(1, -1, false);
        Assert.Equal([1], surface.Requests);
        Assert.Equal((1, 0.0), (pacer.SwapInterval, pacer.TimerPeriod));

        // The panel's frame-rate limit: vsync off, then a different cap without touching the driver again.
        pacer.BeginFrame(0, 60, false);
        Assert.Equal((0, 1.0 / 60), (pacer.SwapInterval, pacer.TimerPeriod));
        pacer.BeginFrame(0, 30, false);
        Assert.Equal([1, 0], surface.Requests);
        Assert.Equal(1.0 / 30, pacer.TimerPeriod, 12);

        // Every other blank on a driver that refuses 2, then the window moves to a 120 Hz display.
        pacer.BeginFrame(2, 30, false);
        Assert.Equal([1, 0, 2, 1], surface.Requests);
        Assert.Equal((1, 2.0 / 60), (pacer.SwapInterval, pacer.TimerPeriod));
        surface.RefreshRate = 120;
        pacer.BeginFrame(2, 30, false);
        Assert.Equal(2.0 / 120, pacer.TimerPeriod, 12);
        Assert.Equal(4, surface.Requests.Count);
    }

    [Fact]
    public void A_capped_loop_waits_out_each_period_makes_up_a_late_frame_and_restarts_after_a_long_stall()
    {
        var timer = new ScriptedTimer();
        var pacer = new FramePacer(new ScriptedSurface(headless: false, refresh: 60, accepted: [0, 1]), timer);

        // Work per frame (ms) -> the wait the pacer decides (ms), at 50 frames a second (20 ms).
        (double Work, double Wait)[] frames =
        [
            (5, 0), // the first paced frame presents at once and starts the schedule
            (5, 15),
            (30, 0), // 10 ms late: presents at once...
            (5, 5), // ...and the next frame waits less, keeping the average rate
            (50, 0), // more than a period behind: the schedule starts over rather than rushing
            (5, 15),
        ];
        var start = timer.Now;
        var presents = new List<double>();
        foreach (var (work, wait) in frames)
        {
            pacer.BeginFrame(0, 50, false);
            timer.Advance(work * Ms);
            pacer.WaitForPresent();
            AssertNear(wait * Ms, pacer.LastWait);
            presents.Add(timer.Now - start);
        }

        // Presents land on the schedule where the frame waited, late frames present as soon as they are done.
        double[] expected = [5, 25, 55, 65, 115, 135];
        for (var i = 0; i < expected.Length; i++)
        {
            AssertNear(expected[i] * Ms, presents[i]);
        }
    }

    [Fact]
    public void A_new_period_starts_a_new_schedule()
    {
        var timer = new ScriptedTimer();
        var pacer = new FramePacer(new ScriptedSurface(headless: false, refresh: 60, accepted: [0, 1]), timer);
        pacer.BeginFrame(0, 10, false);
        pacer.WaitForPresent();
        timer.Advance(1 * Ms);
        pacer.BeginFrame(0, 10, false);
        pacer.WaitForPresent();
        AssertNear(99 * Ms, pacer.LastWait);

        // Raising the cap must not make the next frame wait for the old, longer period.
        timer.Advance(1 * Ms);
        pacer.BeginFrame(0, 100, false);
        pacer.WaitForPresent();
        Assert.Equal(0, pacer.LastWait);
        timer.Advance(1 * Ms);
        pacer.BeginFrame(0, 100, false);
        pacer.WaitForPresent();
        AssertNear(9 * Ms, pacer.LastWait);
    }

    // Sleep lateness (ms), fraction of the request a sleep lasts before the lateness is added.
    [Theory]
    [InlineData(0.0, 1.0)] // an exact sleeper
    [InlineData(0.08, 1.0)] // nanosleep-like
    [InlineData(0.0, 0.5)] // wakes early: sleeps again rather than spinning the remainder
    [InlineData(6.0, 1.0)] // a coarse scheduler tick: late, but the spin stays short
    public void Waits_sleep_most_of_the_time_never_return_early_and_spin_at_most_the_limit(double latenessMs, double fraction)
    {
        var timer = new ScriptedTimer { SleepLateness = latenessMs * Ms, SleepFraction = fraction };
        var pacer = new FramePacer(new ScriptedSurface(headless: false, refresh: 60, accepted: [0]), timer);
        for (var i = 0; i < 20; i++)
        {
            var deadline = timer.Now + 16.6 * Ms;
            timer.ResetCounters();
            pacer.WaitUntil(deadline);

            Assert.True(timer.Now >= deadline, $"Wait {i} returned {(deadline - timer.Now) / Ms:0.000} ms early.");
            Assert.True(timer.Spun <= FramePacer.MaxSpinSeconds + ScriptedTimer.PauseStep, $"Wait {i} spun {timer.Spun / Ms:0.000} ms.");
            if (latenessMs < 1)
            {
                // Where sleeps are good, the wait ends within a couple of pause steps of the deadline.
                Assert.True(timer.Now - deadline <= 2 * ScriptedTimer.PauseStep, $"Wait {i} overshot by {(timer.Now - deadline) / Ms:0.000} ms.");
            }
        }
    }

    // The scripted clock's spin overshoots a deadline by at most a few pause steps.
    private static void AssertNear(double expected, double actual) =>
        Assert.True(Math.Abs(expected - actual) <= 3 * ScriptedTimer.PauseStep, $"Expected {expected / Ms:0.0000} ms, got {actual / Ms:0.0000} ms.");

    private sealed class ScriptedSurface(bool headless, double refresh, int[] accepted) : IPresentSurface
    {
        public List<int> Requests { get; } = [];

        public bool IsHeadless { get; } = headless;

        public double RefreshRate { get; set; } = refresh;

        public bool TrySetSwapInterval(int interval)
        {
            Requests.Add(interval);
            return Array.IndexOf(accepted, interval) >= 0;
        }
    }

    private sealed class ScriptedTimer : IFrameTimer
    {
        public const double PauseStep = 0.000001;

        public double Now { get; private set; } = 100.0;

        public double SleepLateness { get; init; }

        public double SleepFraction { get; init; } = 1.0;

        public double Spun { get; private set; }

        public void Advance(double seconds) => Now += seconds;

        public void ResetCounters() => Spun = 0;

        public void Sleep(double seconds) => Now += seconds * SleepFraction + SleepLateness;

        public void Pause()
        {
            Now += PauseStep;
            Spun += PauseStep;
        }
    }
}
