/*
 * Checks both directions of the link between transforms and simulated bodies. A pose set by code
 * on a kinematic, static or dynamic object has to reach the world at the next step or explicit
 * sync, and a simulated body's pose has to be written back to its transform, also below a scaled
 * and rotated parent. Most tests set a pose or velocity, run steps and compare the body with the
 * transform. Angular velocities and Euler angles are in degrees, while the expected quaternions
 * are built from radians.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Physics;

namespace Halvex.Tests.Physics;

public sealed class TransformSyncTests : PhysicsTestBase
{
    [Fact]
    public void A_kinematic_body_moved_by_its_transform_takes_that_pose_in_the_world()
    {
        var platform = Cube(new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 2f), "platform");
        platform.IsKinematic = true;
        // This step lets the world take in the first pose, so the later move really has an old
        // pose to replace.
        World.Step(Dt);

        var target = new Vector3(3f, 6f, 1f);
        var turn = EulerAngles.ToQuaternion(new Vector3(0f, 45f, 0f));
        platform.Transform.SetPositionAndRotation(target, turn);
        World.Step(Dt);

        AssertClose(target, platform.Position, 1e-5f);
        AssertSameRotation(turn, platform.Rotation, 1e-6f);
        // The transform is the source of truth for kinematic bodies: it is left exactly as set.
        Assert.Equal(target, platform.Transform.Position);
        Assert.True(World.Raycast(new Vector3(3f, 10f, 1f), -Vector3.UnitY, out var hit));
        Assert.Same(platform, hit.Rigidbody);
        // The platform is 1 high and centred at y = 6, so its top is at 6.5 and the ray travels
        // 3.5. The turn about Y leaves that height alone.
        Assert.Equal(3.5f, hit.Distance, 3);
        // Even turned by 45 degrees, the platform reaches only about 1.41 from x = 3, so nothing
        // should be left at x = 0.
        Assert.False(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, 20f), "the old pose still blocks rays");
    }

    [Fact]
    public void A_falling_dynamic_body_writes_its_world_pose_back_to_its_transform()
    {
        var ball = Ball(new Vector3(0f, 10f, 0f));
        // Without this, drag would slow the spin and the final angle would no longer be simply
        // rate times time.
        ball.AngularDrag = 0f;
        // 30 degrees per second for one second gives the PI / 6 turn about X that is expected
        // below.
        ball.AngularVelocity = new Vector3(30f, 0f, 0f);
        Run(1f);

        var y = ball.Transform.Position.Y;
        // Free fall: 10 - g t^2 / 2 at t = 1, give or take the one step that a discrete integrator
        // lags or leads (g t dt = 0.16 m).
        Assert.InRange(y, 10f - 4.905f - 0.17f, 10f - 4.905f + 0.17f);
        // Exact equality is possible because the ball has no parent, so its world pose needs no
        // conversion to a local one.
        Assert.Equal(ball.Position, ball.Transform.Position);
        AssertSameRotation(ball.Rotation, ball.Transform.Rotation, 1e-6f);
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6f), ball.Transform.Rotation);
    }

    [Fact]
    public void A_body_under_a_moved_rotated_and_scaled_parent_writes_its_world_pose_and_keeps_its_scale()
    {
        var parent = Create("parent", new Vector3(5f, 0f, 0f));
        parent.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0f, 90f, 0f));
        parent.Transform.LocalScale = new Vector3(2f);
        var child = Create("child", Vector3.Zero, parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 4f, 1f);
        child.Transform.LocalScale = new Vector3(0.25f);
        var body = child.AddComponent<Rigidbody>();
        child.AddComponent<SphereCollider>();
        var start = child.Transform.Position;
        // The local offset (0, 4, 1) is doubled to (0, 8, 2), the quarter turn about Y carries +Z
        // to +X and gives (2, 8, 0), and the parent's position adds 5 to X.
        AssertClose(new Vector3(7f, 8f, 0f), start, 1e-4f);

        Run(0.5f);

        AssertClose(body.Position, child.Transform.Position, 1e-4f);
        AssertSameRotation(body.Rotation, child.Transform.Rotation, 1e-6f);
        // The fall must be straight down in world space, although the parent's axes are turned; a
        // pose written back as if it were local would shift X.
        Assert.Equal(start.X, child.Transform.Position.X, 3);
        Assert.True(child.Transform.Position.Y < start.Y - 1f);
        Assert.Equal(new Vector3(0.25f), child.Transform.LocalScale);
        Assert.Equal(new Vector3(5f, 0f, 0f), parent.Transform.Position);
    }

    [Fact]
    public void A_spin_about_up_matches_the_engine_rotation_convention()
    {
        // Jitter's vectors and quaternions are mapped component for component; a quarter turn about +Y
        // must be the engine's quarter turn, which carries forward (+Z) to right (+X).
        var body = Cube(new Vector3(0f, 0f, 0f), Vector3.One);
        // With gravity and drag off, only the spin acts: 90 degrees per second for 60 steps is the
        // quarter turn expected below.
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(0f, 90f, 0f);
        Run(1f);

        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), body.Transform.Rotation);
        AssertClose(Vector3.UnitX, body.Transform.Forward, 1e-3f);
        AssertClose(new Vector3(0f, 90f, 0f), body.AngularVelocity, 1e-3f);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it_and_keeps_its_velocity()
    {
        var ball = Ball(new Vector3(0f, 2f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1f, 0f, 0f);
        Run(0.5f);

        // The X reached during the run is thrown away: the ball restarts from x = 0.
        ball.Transform.Position = new Vector3(0f, 20f, 5f);
        World.Step(Dt);

        // The new pose is taken in before the step integrates, so the ball has already moved 1 m/s
        // times Dt along X from the place it was set to.
        AssertClose(new Vector3(Dt, 20f, 5f), ball.Transform.Position, 1e-4f);
        AssertClose(new Vector3(1f, 0f, 0f), ball.Velocity, 1e-4f);
    }

    [Fact]
    public void Teleport_places_the_body_at_once_and_resets_its_velocities()
    {
        var ball = Ball(new Vector3(0f, 5f, 0f));
        ball.Velocity = new Vector3(3f, 1f, 0f);
        ball.AngularVelocity = new Vector3(0f, 200f, 0f);
        // Lets the ball pick up real motion and spin first, so the zero velocities checked below
        // must come from Teleport.
        Run(0.25f);

        var rotation = EulerAngles.ToQuaternion(new Vector3(10f, 20f, 30f));
        ball.Teleport(new Vector3(-4f, 8f, 2f), rotation);

        // Checked before any step, since Teleport has to act on the body immediately and not at
        // the next sync.
        Assert.Equal(Vector3.Zero, ball.Velocity);
        Assert.Equal(Vector3.Zero, ball.AngularVelocity);
        AssertClose(new Vector3(-4f, 8f, 2f), ball.Position, 1e-5f);
        AssertSameRotation(rotation, ball.Rotation, 1e-6f);
        World.Step(Dt);
        // One step of gravity from rest: straight down, no sideways drift or spin left over.
        AssertClose(new Vector3(-4f, 8f - 9.81f * Dt * Dt, 2f), ball.Transform.Position, 1e-4f);
        AssertSameRotation(rotation, ball.Transform.Rotation, 1e-6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_collider_follows_its_transform_when_code_moves_it(bool syncWithoutStepping)
    {
        var ground = Ground();
        // This is the centre of the box. Its top is half a unit higher, at y = 2, so the ray from
        // y = 10 travels 8.
        ground.Transform.Position = new Vector3(0f, 1.5f, 0f);
        // Both routes must bring the moved collider into the world: an explicit sync, or the one
        // that is part of a step.
        if (syncWithoutStepping)
        {
            World.SyncTransforms();
        }
        else
        {
            World.Step(Dt);
        }

        Assert.True(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), ground.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dynamic_child_of_a_moving_body_is_simulated_in_world_space_whatever_the_join_order(bool childFirst)
    {
        var parent = Create("carrier", new Vector3(0f, 5f, 0f));
        var child = Create("rider", Vector3.Zero, parent.Transform);
        // The carrier stands at (0, 5, 0) without rotation or scale, so the rider starts at (0, 5,
        // 3) in the world.
        child.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        Rigidbody carrier;
        Rigidbody rider;
        // The two bodies join the world in either order, and the results below must not depend on
        // it.
        if (childFirst)
        {
            rider = child.AddComponent<Rigidbody>();
            carrier = parent.AddComponent<Rigidbody>();
        }
        else
        {
            carrier = parent.AddComponent<Rigidbody>();
            rider = child.AddComponent<Rigidbody>();
        }

        child.AddComponent<SphereCollider>();
        parent.AddComponent<SphereCollider>();
        carrier.IsKinematic = true;
        carrier.Velocity = new Vector3(2f, 0f, 0f);
        rider.UseGravity = false;

        Run(0.5f);

        // A kinematic body still moves by its own velocity: 2 m/s for half a second is 1 m.
        AssertClose(new Vector3(1f, 5f, 0f), parent.Transform.Position, 1e-3f);
        // The rider has no velocity and no gravity, so it stays put in the world while its parent
        // moves away. Its local position has to change to make up for the parent's motion.
        AssertClose(new Vector3(0f, 5f, 3f), child.Transform.Position, 1e-3f);
        AssertClose(rider.Position, child.Transform.Position, 1e-4f);
    }
}
