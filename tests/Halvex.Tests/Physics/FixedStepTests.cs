/*
 * Checks how World.Simulate turns frame times of any length into whole fixed steps. Each call adds
 * its frame to the time left over from earlier calls, runs the steps that fit up to the cap, and
 * returns how many ran. Because that remainder lives in the world, the tests configure the world
 * before the first call and the order of frames matters. The last test uses a small behaviour to
 * record what FixedUpdate sees during those steps.
 */
using System.Numerics;
using Halvex.Physics;
using Halvex.Scenes;

namespace Halvex.Tests.Physics;

public sealed class FixedStepTests : PhysicsTestBase
{
    /// <summary>
    /// Four frames of 0.025 against a step of 0.02 leave 0.005, 0.01 and 0.015 behind, so the
    /// fourth reaches 0.04 and runs two steps. Sums such as 0.019 + 0.001 land right on a step's
    /// border and must still count as a step despite float rounding.
    /// </summary>
    public static TheoryData<float, int, float[], int[]> Frames => new()
    {
        // fixed step, most steps per frame, frame deltas, steps expected per frame
        { 1f / 60f, 8, [1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f], [1, 1, 1, 1] },
        { 1f / 60f, 8, [1f / 120f, 1f / 120f, 1f / 120f, 1f / 120f], [0, 1, 0, 1] },
        { 1f / 60f, 8, [1f / 30f, 1f / 20f, 0f], [2, 3, 0] },
        { 0.02f, 8, [0.025f, 0.025f, 0.025f, 0.025f], [1, 1, 1, 2] },
        { 0.02f, 8, [0f, 0.019f, 0.001f, 0.05f, 0.01f], [0, 0, 1, 2, 1] },
        { 0.02f, 8, [0.005f, 0.005f, 0.005f, 0.004f, 0.001f], [0, 0, 0, 0, 1] },
        // A long frame runs at most the cap; the rest is dropped, not carried into later frames.
        { 0.02f, 3, [0.5f, 0.01f, 0.01f], [3, 0, 1] },
        { 1f / 60f, 4, [1f, 1f / 60f], [4, 1] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_accumulator_runs_whole_fixed_steps_for_each_frame(float fixedDelta, int maxSteps, float[] frames, int[] expected)
    {
        World.FixedDelta = fixedDelta;
        World.MaxStepsPerFrame = maxSteps;
        World.InvokeFixedUpdate = false;
        var ran = new int[frames.Length];
        for (var i = 0; i < frames.Length; i++)
        {
            ran[i] = World.Simulate(frames[i]);
        }

        Assert.Equal(expected, ran);
        Assert.Equal(expected.Sum(), World.StepCount);
        // The lower bound lets the remainder dip just below zero, as happens when a step is taken
        // on a sum that rounding left slightly short.
        Assert.InRange(World.AccumulatedTime, -1e-6f, fixedDelta);
    }

    [Theory]
    [InlineData(1f / 60f, 1f / 144f, 144, 60)]
    [InlineData(1f / 60f, 1f / 61f, 61, 60)]
    [InlineData(0.02f, 0.1f, 10, 50)]
    [InlineData(0.02f, 0.0166667f, 600, 500)]
    public void Over_many_frames_the_step_count_matches_the_elapsed_time(float fixedDelta, float frame, int frames, int expectedSteps)
    {
        World.FixedDelta = fixedDelta;
        World.InvokeFixedUpdate = false;
        var total = 0;
        for (var i = 0; i < frames; i++)
        {
            total += World.Simulate(frame);
        }

        // Ten frames of 0.1 make one second, or 50 steps of 0.02. One step fewer is accepted
        // because the total ends on a step's border, where rounding may hold the last one back.
        Assert.InRange(total, expectedSteps - 1, expectedSteps);
        // The cap keeps its default here, so that default must admit the five steps a 0.1 frame
        // needs.
        Assert.Equal(0, World.DroppedSteps);
    }

    [Fact]
    public void A_frame_too_long_for_the_cap_counts_the_dropped_steps()
    {
        World.FixedDelta = 0.02f;
        World.MaxStepsPerFrame = 3;
        World.InvokeFixedUpdate = false;
        Assert.Equal(3, World.Simulate(0.5f));
        // 0.5 / 0.02 is 25 steps; 3 run and the other 22 are dropped.
        Assert.Equal(22, World.DroppedSteps);
    }

    [Fact]
    public void Simulate_moves_bodies_by_exactly_the_steps_it_reports()
    {
        var ball = Ball(new Vector3(0f, 0f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(6f, 0f, 0f);
        World.InvokeFixedUpdate = false;

        var steps = World.Simulate(3.5f / 60f);

        Assert.Equal(3, steps);
        // Three steps at speed 6 give 0.3. The half step left over must not show in the position,
        // which would then read 0.35.
        Assert.Equal(6f * 3f / 60f, ball.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Each_step_of_Simulate_runs_FixedUpdate_first_when_asked(bool invoke, int expectedCalls)
    {
        var counter = Create("counter", Vector3.Zero).AddComponent<FixedUpdateCounter>();
        BehaviourRunner.Update();
        World.InvokeFixedUpdate = invoke;

        World.Simulate(3f / 60f);

        Assert.Equal(expectedCalls, counter.Calls);
        // Seeing 0, 1, 2 proves that FixedUpdate runs before its step is counted; running after it
        // would give 1, 2, 3.
        Assert.Equal(expectedCalls == 0 ? [] : new long[] { 0, 1, 2 }, counter.StepCountSeen);
    }

    private sealed class FixedUpdateCounter : Behaviour
    {
        public int Calls { get; private set; }

        public List<long> StepCountSeen { get; } = [];

        protected internal override void FixedUpdate()
        {
            Calls++;
            // Read from the default world, so the expected values hold only while the test's World
            // counts the same steps.
            StepCountSeen.Add(PhysicsWorld.Default.StepCount);
        }
    }
}
