/*
 * Covers how a body goes to sleep and wakes: by itself once at rest, through Sleep and WakeUp, and
 * through a new velocity. The tests alternate state changes with short runs, so they check both
 * the flag straight after a call and the motion that follows. A body outside the simulation
 * ignores sleep calls.
 */
using System.Numerics;
using Halvex.Physics;

namespace Halvex.Tests.Physics;

public sealed class SleepTests : PhysicsTestBase
{
    [Fact]
    public void A_body_at_rest_falls_asleep_on_its_own_and_a_new_velocity_wakes_it()
    {
        Ground();
        var ball = Ball(new Vector3(0f, 1f, 0f));
        Assert.False(ball.IsSleeping);
        Run(4f);
        Assert.True(ball.IsSleeping);

        ball.Velocity = new Vector3(0f, 5f, 0f);
        Assert.False(ball.IsSleeping);
        Run(0.1f);
        Assert.False(ball.IsSleeping);
        // From rest at 0.5, 0.1 s at 5 m/s less gravity's pull reaches about 0.95, so 0.8 proves
        // that it really moved.
        Assert.True(ball.Transform.Position.Y > 0.8f);
    }

    [Fact]
    public void Sleep_stops_a_body_at_once_and_WakeUp_lets_gravity_act_again()
    {
        var ball = Ball(new Vector3(0f, 10f, 0f));
        Run(0.25f);
        Assert.NotEqual(Vector3.Zero, ball.Velocity);

        ball.Sleep();
        Assert.True(ball.IsSleeping);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        var asleepAt = ball.Transform.Position;
        Run(0.5f);
        Assert.True(ball.IsSleeping);
        Assert.Equal(asleepAt, ball.Transform.Position);

        ball.WakeUp();
        Assert.False(ball.IsSleeping);
        Run(0.5f);
        Assert.False(ball.IsSleeping);
        // Half a second of fall from rest covers about 1.2 m, well past the 0.5 m asked for.
        Assert.True(ball.Transform.Position.Y < asleepAt.Y - 0.5f, $"did not fall: {ball.Transform.Position}");
    }

    [Fact]
    public void A_body_that_is_not_simulated_is_not_sleeping_and_sleep_calls_do_nothing()
    {
        var ball = Ball(new Vector3(0f, 1f, 0f));
        ball.Enabled = false;
        ball.Sleep();
        Assert.False(ball.IsSleeping);
        ball.WakeUp();
        Assert.False(ball.IsSleeping);
        Assert.False(ball.IsSimulated);
    }
}
