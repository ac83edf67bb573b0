/*
 * Checks the frame clock in Time: scaled and unscaled totals, the cap on long frames, capture
 * mode, fixed steps and refused values. A test sets the static properties it needs, calls Advance
 * once per simulated frame, then reads the clock or drains TryBeginFixedStep in a loop. That state
 * is process-wide, so the class belongs to the engine state collection and resets Time around its
 * tests.
 */
using Halvex.Runtime;

namespace Halvex.Tests.Runtime;

[Collection(EngineStateCollection.Name)]
public sealed class TimeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the reset here and the one in Dispose bracket
    /// every case, theory rows included.
    /// </summary>
    public TimeTests() => Time.Reset();

    public void Dispose() => Time.Reset();

    [Fact]
    public void Advance_accumulates_scaled_and_unscaled_time()
    {
        Time.Advance(0.1);
        Time.TimeScale = 0.5f;
        Time.Advance(0.2);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.2f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.1f, Time.DeltaTime, 6);
        // Unscaled time is 0.1 + 0.2 = 0.3. The scale applies only from the second frame, so
        // scaled time is 0.1 + 0.2 * 0.5 = 0.2.
        Assert.Equal(0.3, Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(0.2, Time.ScaledTimeAsDouble, 6);
    }

    [Fact]
    public void Time_scale_zero_pauses_only_the_scaled_clock()
    {
        Time.TimeScale = 0f;
        Time.Advance(0.05);
        Time.Advance(0.05);
        Assert.Equal(0f, Time.ScaledTime);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledTime, 6);
        Assert.False(Time.TryBeginFixedStep());
    }

    [Fact]
    public void A_stall_is_capped_by_the_maximum_delta_time()
    {
        Time.MaximumDeltaTime = 0.1f;
        // The cap applies to the scaled delta alone: DeltaTime becomes 0.1 while UnscaledDeltaTime
        // keeps the full 2 seconds.
        Time.Advance(2.0);
        Assert.Equal(0.1f, Time.DeltaTime, 6);
        Assert.Equal(2f, Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void The_measured_frame_time_is_kept_apart_from_the_step()
    {
        Time.Advance(1.0 / 60.0, 0.045);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.045f, Time.RealDeltaTime, 6);

        Time.CaptureDeltaTime = 1f / 60f;
        Time.Advance(0.03);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.03f, Time.RealDeltaTime, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.Advance(0.01, double.NaN));
    }

    [Fact]
    public void Capture_mode_steps_exactly_whatever_real_time_passed()
    {
        Time.CaptureDeltaTime = 1f / 60f;
        for (var i = 0; i < 600; i++)
        {
            // The passed time cycles through 0 to 0.078 s, yet 600 frames of 1/60 s must still
            // total 10 s.
            Time.Advance(i % 7 * 0.013);
        }

        Assert.Equal(600, Time.FrameCount);
        Assert.Equal(10.0, Time.ScaledTimeAsDouble, 4);
        Assert.Equal(1f / 60f, Time.DeltaTime, 6);
    }

    /// <summary>
    /// Expected steps are the whole fixed steps that fit in the total time: 100 * 0.05 = 5 s gives
    /// 250 steps of 0.02, and 101 * 0.01 = 1.01 s gives 50 with half a step left over.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 100, 100)]
    [InlineData(0.05f, 0.02f, 100, 250)]
    [InlineData(0.01f, 0.02f, 101, 50)]
    [InlineData(1f / 60f, 1f / 50f, 300, 250)]
    public void Fixed_steps_follow_the_scaled_time(float frame, float fixedStep, int frames, int expectedSteps)
    {
        Time.CaptureDeltaTime = frame;
        Time.FixedDeltaTime = fixedStep;
        var steps = 0;
        for (var i = 0; i < frames; i++)
        {
            // Zero is enough here because CaptureDeltaTime supplies the step.
            Time.Advance(0);
            while (Time.TryBeginFixedStep())
            {
                steps++;
            }

            Assert.True(Time.FixedTimeAsDouble <= Time.ScaledTimeAsDouble + 1e-4);
        }

        Assert.Equal(expectedSteps, steps);
        Assert.Equal(steps * (double)fixedStep, Time.FixedTimeAsDouble, 3);
    }

    [Fact]
    public void Unclaimed_fixed_time_does_not_pile_up()
    {
        Time.CaptureDeltaTime = 0.1f;
        Time.FixedDeltaTime = 0.02f;
        // These frames cover 10 s, which would be 500 steps if the unclaimed time were all kept. A
        // third of a second holds 16.7 steps, hence the upper bound of 17.
        for (var i = 0; i < 100; i++)
        {
            Time.Advance(0);
        }

        var steps = 0;
        while (Time.TryBeginFixedStep())
        {
            steps++;
        }

        // At most one capped frame's worth (MaximumDeltaTime 1/3 s) is left to catch up.
        Assert.InRange(steps, 1, 17);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Advance_refuses_a_step_that_is_not_a_duration(double step)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.Advance(step));
        // A refused step must not count as a frame.
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void Settings_refuse_values_that_break_the_clock()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumDeltaTime = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.CaptureDeltaTime = float.PositiveInfinity);
    }

    [Fact]
    public void Real_time_runs_independently_of_frames()
    {
        var first = Time.RealtimeSinceStartupAsDouble;
        Thread.Sleep(5);
        var second = Time.RealtimeSinceStartupAsDouble;
        Assert.True(first >= 0 && second > first);
        Assert.Equal(0, Time.FrameCount);
    }
}
