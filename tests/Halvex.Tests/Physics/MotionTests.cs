/*
 * Checks how bodies move under a set velocity, drag, kinematic moves and changes between kinematic
 * and dynamic. Each test places a body, sets its mode and motion, advances the world with Run or
 * World.Step, and compares the pose with a value worked out by hand. Order matters in the setup:
 * turning a body kinematic clears its velocity, so the mode is set first. MovePosition and
 * MoveRotation act on the next step only and are accepted only on kinematic bodies.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Physics;

namespace Halvex.Tests.Physics;

public sealed class MotionTests : PhysicsTestBase
{
    /// <summary>
    /// The last two rows are kinematic. In the second row, half a second at (0, 3, -4) takes the
    /// body from (1, 2, 3) to (1, 3.5, 1).
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 1f, false)]
    [InlineData(0f, 3f, -4f, 0.5f, false)]
    [InlineData(-1.5f, 0.25f, 2f, 2f, false)]
    [InlineData(0f, -3f, 1f, 1f, true)]
    [InlineData(4f, 0f, 4f, 0.5f, true)]
    public void A_velocity_moves_a_body_by_velocity_times_time_without_gravity(float vx, float vy, float vz, float seconds, bool kinematic)
    {
        var start = new Vector3(1f, 2f, 3f);
        var body = Cube(start, Vector3.One);
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        var velocity = new Vector3(vx, vy, vz);
        body.Velocity = velocity;

        Run(seconds);

        AssertClose(start + velocity * seconds, body.Transform.Position, 1e-3f);
        AssertClose(velocity, body.Velocity, 1e-4f);
        AssertSameRotation(Quaternion.Identity, body.Transform.Rotation, 1e-6f);
    }

    [Fact]
    public void Velocity_set_before_the_body_is_simulated_is_applied_when_it_joins()
    {
        var go = Create("late", Vector3.Zero);
        // Deactivated before the components are added, so the velocity and mass are set while the
        // body is outside the world and must be kept until it joins.
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 3f);
        body.Mass = 2f;
        Assert.False(body.IsSimulated);

        go.SetActive(true);
        Run(1f);

        AssertClose(new Vector3(0f, 0f, 3f), go.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    [InlineData(1f / 30f)]
    public void Drag_slows_a_body_exponentially_whatever_the_step_length(float dt)
    {
        var body = Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Drag = 1f;
        body.Velocity = new Vector3(10f, 0f, 0f);

        Run(1f, dt);

        // The expected value is 10 / e, about 3.68. Scaling by 1 - drag * dt each step would give
        // about 3.62 at 30 steps a second and 3.65 at 60, outside the tolerance.
        Assert.Equal(10f * MathF.Exp(-1f), body.Velocity.X, 2);
    }

    [Fact]
    public void MovePosition_and_MoveRotation_reach_their_targets_in_one_step()
    {
        var body = Cube(new Vector3(0f, 3f, 0f), Vector3.One);
        body.IsKinematic = true;
        body.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0f, 30f, 0f));
        // This step comes between setting the start rotation and asking for the move, so the move
        // begins from a pose the simulation has already run with.
        World.Step(Dt);

        var targetRotation = EulerAngles.ToQuaternion(new Vector3(20f, 100f, 10f));
        body.MovePosition(new Vector3(0.1f, 3.05f, -0.05f));
        body.MoveRotation(targetRotation);
        World.Step(Dt);

        AssertClose(new Vector3(0.1f, 3.05f, -0.05f), body.Transform.Position, 1e-4f);
        AssertSameRotation(targetRotation, body.Transform.Rotation);
        // The move lasts one step: the body stops where it was sent.
        World.Step(Dt);
        AssertClose(new Vector3(0.1f, 3.05f, -0.05f), body.Transform.Position, 1e-4f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_driven_by_MovePosition_pushes_a_dynamic_body_out_of_its_way()
    {
        Ground();
        var pusher = Cube(new Vector3(-2f, 0.5f, 0f), Vector3.One, "pusher");
        pusher.IsKinematic = true;
        var crate = Cube(new Vector3(0f, 0.5f, 0f), Vector3.One, "crate");
        Run(0.5f);

        var steps = 60;
        for (var i = 1; i <= steps; i++)
        {
            // A move lasts one step, so a new target is given before each one. Every target is
            // 0.05 further along, ending at x = 1.
            pusher.MovePosition(new Vector3(-2f + 3f * i / steps, 0.5f, 0f));
            World.Step(Dt);
        }

        AssertClose(new Vector3(1f, 0.5f, 0f), pusher.Transform.Position, 1e-3f);
        // The pusher's front face ends at 1.5, so a unit crate pushed ahead of it has its centre
        // near 2.
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate not pushed clear: {crate.Transform.Position}");
        // The crate must slide along the ground, not climb the pusher or sink.
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void MovePosition_on_a_dynamic_body_is_refused()
    {
        var body = Ball(Vector3.Zero);
        Assert.Throws<InvalidOperationException>(() => body.MovePosition(Vector3.One));
        Assert.Throws<InvalidOperationException>(() => body.MoveRotation(Quaternion.Identity));
    }

    [Fact]
    public void Becoming_kinematic_stops_the_body_and_becoming_dynamic_lets_it_fall()
    {
        var body = Ball(new Vector3(0f, 10f, 0f));
        Run(0.5f);
        body.IsKinematic = true;
        // The velocity is cleared by the assignment itself, with no step in between.
        Assert.Equal(Vector3.Zero, body.Velocity);
        var held = body.Transform.Position;
        Run(0.5f);
        Assert.Equal(held, body.Transform.Position);

        body.IsKinematic = false;
        Run(0.5f);
        // The fall begins again from rest, and half a second of it must cover more than one unit.
        Assert.True(body.Transform.Position.Y < held.Y - 1f);
    }
}
