/*
 * Checks when rigidbodies and colliders enter and leave the physics world, and what the simulation
 * does as a result. The tests switch, reparent, destroy or respawn components, then read
 * BodyCount, IsSimulated and AttachedRigidbody straight away, since membership must change without
 * waiting for a step. Many then run some time to see the effect on motion, sleep or raycasts. A
 * collider without a rigidbody counts as one static body, so the ground is part of BodyCount.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Mathematics;
using Halvex.Physics;
using Halvex.Scenes;

namespace Halvex.Tests.Physics;

public sealed class MembershipTests : PhysicsTestBase
{
    /// <summary>
    /// Selects the branch of the switch below; UnloadScene also changes the setup, because the ball
    /// then needs a scene of its own.
    /// </summary>
    public enum Removal
    {
        DisableRigidbody,
        DeactivateObject,
        DeactivateParent,
        DestroyImmediate,
        DestroyAtEndOfFrame,
        DestroyRigidbodyAndCollider,
        UnloadScene,
    }

    [Theory]
    [InlineData(Removal.DisableRigidbody)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.DestroyImmediate)]
    [InlineData(Removal.DestroyAtEndOfFrame)]
    [InlineData(Removal.DestroyRigidbodyAndCollider)]
    [InlineData(Removal.UnloadScene)]
    public void A_body_leaves_the_world_when_disabled_or_destroyed(Removal removal)
    {
        var ground = Ground();
        var parent = Create("parent", Vector3.Zero);
        var ball = Ball(new Vector3(0f, 3f, 0f));
        // Only the ball moves into the doomed scene, so unloading it leaves the ground in place.
        // In the other cases the ball hangs under the parent, which has no collider and adds
        // nothing to the count.
        var scene = removal == Removal.UnloadScene ? SceneManager.CreateScene("doomed") : null;
        if (scene is not null)
        {
            ball.GameObject.MoveToScene(scene);
        }

        else
        {
            ball.Transform.SetParent(parent.Transform);
        }

        Assert.Equal(2, World.BodyCount);
        // Shows that the ray meets the ball first, so hitting the ground later proves that the
        // ball has gone.
        Assert.True(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var before));
        Assert.Same(ball, before.Rigidbody);

        var go = ball.GameObject;
        switch (removal)
        {
            case Removal.DisableRigidbody:
                ball.Enabled = false;
                break;
            case Removal.DeactivateObject:
                go.SetActive(false);
                break;
            case Removal.DeactivateParent:
                parent.SetActive(false);
                break;
            case Removal.DestroyImmediate:
                HalvexObject.DestroyImmediate(go);
                break;
            case Removal.DestroyAtEndOfFrame:
                HalvexObject.Destroy(go);
                // Destroy is deferred: the ball still counts until the pending destroys are
                // flushed.
                Assert.Equal(2, World.BodyCount);
                HalvexObject.FlushPendingDestroys();
                break;
            case Removal.DestroyRigidbodyAndCollider:
                // The collider goes first; if the rigidbody went first, the collider left behind
                // would become a static body.
                HalvexObject.DestroyImmediate(go.GetComponent<SphereCollider>());
                HalvexObject.DestroyImmediate(ball);
                break;
            case Removal.UnloadScene:
                SceneManager.UnloadScene(scene!);
                break;
        }

        // Only the ground is left, and this is checked before any step has run.
        Assert.Equal(1, World.BodyCount);
        Assert.False(ball.IsSimulated);
        World.Step(Dt);
        Assert.True(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var after));
        Assert.Same(ground, after.Collider);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disabled_body_keeps_its_state_and_rejoins_when_enabled(bool deactivateObject)
    {
        var ball = Ball(new Vector3(0f, 3f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(2f, 0f, 0f);
        Run(0.5f);
        var x = ball.Transform.Position.X;

        SetEnabled(false);
        Assert.False(ball.IsSimulated);
        Assert.Equal(0, World.BodyCount);
        Assert.Equal(2f, ball.Velocity.X, 4);
        Run(0.5f);
        // Exact equality is meant: while the body is out of the world, simulated time must not
        // touch its transform.
        Assert.Equal(x, ball.Transform.Position.X);

        SetEnabled(true);
        Assert.True(ball.IsSimulated);
        Assert.Equal(1, World.BodyCount);
        // The collider has to find its rigidbody again after both have left the world.
        Assert.Same(ball, ball.GameObject.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Run(0.5f);
        // The kept velocity of 2 carries it one unit further in half a second, with no need to set
        // it again.
        Assert.Equal(x + 1f, ball.Transform.Position.X, 3);

        void SetEnabled(bool on)
        {
            if (deactivateObject)
            {
                ball.GameObject.SetActive(on);
            }
            else
            {
                ball.Enabled = on;
            }
        }
    }

    [Fact]
    public void A_collider_is_static_alone_joins_a_rigidbody_added_later_and_is_static_again_when_it_goes()
    {
        var go = Create("thing", new Vector3(0f, 2f, 0f));
        var box = go.AddComponent<BoxCollider>();
        Assert.True(box.IsStatic);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(1, World.BodyCount);
        Run(0.5f);
        Assert.Equal(new Vector3(0f, 2f, 0f), go.Transform.Position);

        var body = go.AddComponent<Rigidbody>();
        Assert.False(box.IsStatic);
        Assert.Same(body, box.AttachedRigidbody);
        // The count stays at one because the rigidbody takes over the collider's static body
        // instead of adding a second.
        Assert.Equal(1, World.BodyCount);
        Run(0.5f);
        Assert.True(go.Transform.Position.Y < 1.5f);

        // A disabled rigidbody still owns its collider, so the collider leaves the world with it.
        // It turns static again only once the rigidbody is destroyed.
        body.Enabled = false;
        Assert.False(box.IsSimulated);
        Assert.Equal(0, World.BodyCount);

        HalvexObject.DestroyImmediate(body);
        Assert.True(box.IsStatic);
        Assert.Equal(1, World.BodyCount);
    }

    [Fact]
    public void A_body_whose_collider_is_disabled_falls_through_the_ground()
    {
        Ground();
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        var sphere = ball.GameObject.GetComponent<SphereCollider>()!;
        Run(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.52f);

        // Nothing wakes the sleeping ball but the loss of its shape.
        Assert.True(ball.IsSleeping);
        sphere.Enabled = false;
        Assert.False(sphere.IsSimulated);
        // Losing its only shape does not remove the body: it stays simulated and keeps falling.
        Assert.True(ball.IsSimulated);
        Run(1f);
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void A_body_falls_through_when_the_static_ground_is_disabled()
    {
        var ground = Ground();
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        Run(3f);
        Assert.True(ball.IsSleeping);

        // Nothing wakes the ball but the ground leaving.
        ground.Enabled = false;
        // The one body left is the ball.
        Assert.Equal(1, World.BodyCount);
        Run(1f);
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void A_second_rigidbody_on_one_object_is_refused()
    {
        var ball = Ball(Vector3.Zero);
        Assert.Throws<InvalidOperationException>(() => ball.GameObject.AddComponent<Rigidbody>());
        var list = new List<Rigidbody>();
        // The refused component must leave no trace: neither in the object's list, nor in the
        // world, nor as the collider's owner.
        ball.GameObject.GetComponents(list);
        Assert.Single(list);
        Assert.Equal(1, World.BodyCount);
        Assert.Same(ball, ball.GameObject.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_collider_below_a_rigidbody_without_its_own_is_not_simulated_and_says_so()
    {
        var messages = new List<LogEntry>();
        void Handler(LogEntry e) => messages.Add(e);
        // Subscribed before the child exists, because the warning is expected as soon as the
        // collider is added, without a step.
        Log.Message += Handler;
        try
        {
            var ball = Ball(new Vector3(0f, 3f, 0f));
            var child = Create("child", Vector3.Zero, ball.Transform);
            var box = child.AddComponent<BoxCollider>();

            // The child's collider neither joins the parent's rigidbody nor becomes a static body,
            // so the count stays at one.
            Assert.False(box.IsSimulated);
            Assert.Equal(1, World.BodyCount);
            Assert.Contains(messages, m => m.Level == LogLevel.Warning && ReferenceEquals(m.Context, box));
        }
        finally
        {
            // Log outlives the test, so the handler is removed even when an assertion fails.
            Log.Message -= Handler;
        }
    }

    [Fact]
    public void A_pooled_body_respawned_kinematic_then_dynamic_drops_and_lands_again_and_again()
    {
        // The showcase's physics stream: hidden bodies wait kinematic with their collider off; a respawn
        // places one, makes it dynamic from rest, wakes it and turns its collider back on.
        Ground();
        var pool = new Rigidbody[3];
        for (var i = 0; i < pool.Length; i++)
        {
            pool[i] = Cube(new Vector3(i * 3f, 0.5f, 5f), new Vector3(0.5f), $"pooled {i}");
        }

        // Long enough for the cubes to land and fall asleep, so the first respawn has to wake
        // bodies that were sleeping.
        Run(3f);
        foreach (var body in pool)
        {
            Assert.True(body.IsSleeping);
            body.IsKinematic = true;
            body.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
        }

        // The first round starts from hidden bodies, the second from bodies lying where they
        // landed.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < pool.Length; i++)
            {
                var body = pool[i];
                var collider = body.GameObject.GetComponent<BoxCollider>()!;
                body.IsKinematic = true;
                collider.Enabled = false;
                // The start heights are 4, 4.35 and 4.7, which is where the limits 3 and 4.8 after
                // one step come from.
                body.Transform.Position = new Vector3(1.65f * MathF.Sin(2.3999631f * i), 4f + 0.35f * (i % 3), 1.65f * MathF.Cos(2.3999631f * i));
                body.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(37f * i, 71f * i, 13f * i));
                body.IsKinematic = false;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.WakeUp();
                collider.Enabled = true;
                // WakeUp must take effect at once, before any step.
                Assert.False(body.IsSleeping);
            }

            World.Step(Dt);
            foreach (var body in pool)
            {
                Assert.True(body.Transform.Position.Y < 4.8f);
                Assert.True(body.Transform.Position.Y > 3f, "a respawned body must not stay asleep or jump");
            }

            Run(4f);
            foreach (var body in pool)
            {
                // A half-metre cube lying flat has its centre at 0.25, so a value under 0.2 would
                // mean it sank into the ground.
                Assert.InRange(body.Transform.Position.Y, 0.2f, 0.9f);
            }
        }
    }

    [Fact]
    public void A_hidden_kinematic_body_without_collider_stays_where_it_was_put()
    {
        Ground();
        var body = Cube(new Vector3(0f, 6f, 0f), Vector3.One);
        body.IsKinematic = true;
        body.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
        Run(1f);
        // Compared exactly, since gravity must not move a kinematic body even slightly.
        Assert.Equal(new Vector3(0f, 6f, 0f), body.Transform.Position);
    }
}
