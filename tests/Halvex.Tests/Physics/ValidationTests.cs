/*
 * Checks that bad values and calls on a disposed world are refused with the right exception and
 * leave state unchanged. The first two tests try invalid arguments one after another and then read
 * back the values that must have survived. The third disposes the world early and moves its body
 * to a new default world by switching it off and on. The last is a plain check that gravity can
 * point along another axis.
 */
using System.Numerics;
using Halvex.Physics;

namespace Halvex.Tests.Physics;

public sealed class ValidationTests : PhysicsTestBase
{
    [Fact]
    public void Bad_body_and_collider_values_are_refused_and_leave_the_old_value()
    {
        var ball = Ball(Vector3.Zero);
        var sphere = ball.GameObject.GetComponent<SphereCollider>()!;
        var box = Create("box", Vector3.Zero).AddComponent<BoxCollider>();
        var capsule = Create("capsule", Vector3.Zero).AddComponent<CapsuleCollider>();
        var plane = Create("plane", Vector3.Zero).AddComponent<PlaneCollider>();

        // Assert.Throws accepts the exact type only, so a derived ArgumentOutOfRangeException
        // would fail where ArgumentException is named. Scalars out of range use the derived type;
        // vectors and rotations that are not usable use the base one, though a box or plane size
        // with a zero side counts as out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.AngularDrag = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Friction = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Restitution = 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Restitution = float.NaN);
        Assert.Throws<ArgumentException>(() => ball.Velocity = new Vector3(float.NaN, 0f, 0f));
        Assert.Throws<ArgumentException>(() => ball.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f));
        // A default quaternion is all zeros, has no length to normalise and so describes no
        // rotation; Quaternion.Identity is the value for no turn.
        Assert.Throws<ArgumentException>(() => ball.Teleport(Vector3.Zero, default));
        Assert.Throws<ArgumentException>(() => ball.Teleport(new Vector3(float.NaN), Quaternion.Identity));
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = 0f);
        Assert.Throws<ArgumentException>(() => sphere.Center = new Vector3(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1f, 0f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Height = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => plane.Size = new Vector2(0f, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => plane.Thickness = 0f);

        // The refused assignments must have changed nothing: the radius is still the one Ball set,
        // and the velocity is still zero after the NaN attempt.
        Assert.Equal(1f, ball.Mass);
        Assert.Equal(0.5f, sphere.Radius);
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Fact]
    public void Bad_world_arguments_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Simulate(-0.01f));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Simulate(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Simulate(float.PositiveInfinity));
        // Step needs a time above zero, as a step of no length is refused too.
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.FixedDelta = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => World.MaxStepsPerFrame = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => World.SubstepCount = 0);
        Assert.Throws<ArgumentException>(() => World.Gravity = new Vector3(0f, float.NaN, 0f));
        // A zero vector has no direction to cast along, so it is refused rather than reported as a
        // miss.
        Assert.Throws<ArgumentException>(() => World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Raycast(Vector3.Zero, Vector3.UnitY, out _, -1f));
        // The refused Simulate and Step calls must fail before they count a step or add to the
        // accumulated time.
        Assert.Equal(0, World.StepCount);
        Assert.Equal(0f, World.AccumulatedTime);
    }

    [Fact]
    public void A_disposed_world_refuses_use_and_its_bodies_join_the_next_default_when_enabled_again()
    {
        var ball = Ball(new Vector3(0f, 5f, 0f));
        var sphere = ball.GameObject.GetComponent<SphereCollider>()!;
        World.Dispose();
        // The second call must do nothing, which the base class also needs when it disposes this
        // world after the test.
        World.Dispose();

        var error = Assert.Throws<ObjectDisposedException>(() => World.Step(Dt));
        Assert.Equal(nameof(PhysicsWorld), error.ObjectName);
        Assert.Throws<ObjectDisposedException>(() => World.Simulate(Dt));
        Assert.Throws<ObjectDisposedException>(() => World.Raycast(Vector3.Zero, Vector3.UnitY, out _));
        Assert.Throws<ObjectDisposedException>(() => PhysicsWorld.Default = World);
        // Disposing the world takes its bodies and colliders out of the simulation, but the
        // components themselves live on.
        Assert.False(ball.IsSimulated);
        Assert.False(sphere.IsSimulated);

        // This world is disposed when the method ends, so before the base class unloads the scene
        // that still holds the ball.
        using var next = new PhysicsWorld("next");
        PhysicsWorld.Default = next;
        // A new default does not pull in existing components; the ball joins it only when it is
        // enabled again.
        ball.Enabled = false;
        ball.Enabled = true;
        Assert.Same(next, ball.World);
        // The sphere was not switched itself: it follows its body into the new world, and the two
        // count as one body there.
        Assert.Same(next, sphere.World);
        Assert.Equal(1, next.BodyCount);
    }

    [Fact]
    public void Gravity_can_be_changed()
    {
        World.Gravity = new Vector3(0f, 0f, 2f);
        var ball = Ball(Vector3.Zero);
        Run(1f);
        // Starting from rest at 2 m/s² for one second covers about 1 m along Z. Y stays at 0
        // because the new vector replaces the default gravity entirely.
        Assert.True(ball.Transform.Position.Z > 0.9f);
        Assert.Equal(0f, ball.Transform.Position.Y, 4);
    }
}
