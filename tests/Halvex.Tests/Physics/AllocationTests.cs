/*
 * Checks that stepping and raycasting a warmed-up world allocate no managed memory at all. Each
 * test builds a scene with helpers inherited from PhysicsTestBase, then drives it through a local
 * function that is run twice: first unmeasured, so buffers can grow, then between two readings of
 * the thread's allocation counter. The step index carries on from the first stretch to the second,
 * so the measured part continues the same motion. The counter covers the calling thread alone.
 */
using System.Numerics;
using Halvex.Physics;
using Jitter2.Collision;

namespace Halvex.Tests.Physics;

public sealed class AllocationTests : PhysicsTestBase
{
    [Fact]
    public void Steady_steps_and_raycasts_allocate_nothing()
    {
        Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 8; i++)
        {
            // The balls run from x = -6 to 4.5 with heights cycling through 0.5, 1.5 and 2.5; i =
            // 4 gives (0, 1.5, 0).
            bodies.Add(Ball(new Vector3(i * 1.5f - 6f, 0.5f + (i % 3), 0f)));
        }

        var platform = Cube(new Vector3(0f, 4f, 6f), Vector3.One, "platform");
        platform.IsKinematic = true;
        World.InvokeFixedUpdate = false;

        // Called directly and never turned into a delegate, so capturing the platform and the list
        // costs no heap allocation.
        void Frame(int i)
        {
            platform.MovePosition(new Vector3(MathF.Sin(i * 0.05f), 4f, 6f));
            // One ball per frame is nudged through its Transform, so the measured frames include a
            // pose changed outside the simulation.
            bodies[i % bodies.Count].Transform.Position += new Vector3(0f, 0f, 0.001f);
            World.Simulate(Dt);
            World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _);
        }

        for (var i = 0; i < 300; i++)
        {
            Frame(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 300; i < 600; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_pool_of_bodies_dropped_again_and_again_into_a_pile_allocates_nothing_once_warm()
    {
        // The showcase's stream: every few steps the next pooled body is made kinematic, loses its collider,
        // jumps above a walled basin and drops again, so the pile keeps changing: contacts begin and end,
        // islands merge and split, and shapes leave and rejoin the world.
        Ground();
        Basin();
        var bodies = new Rigidbody[12];
        var colliders = new Collider[bodies.Length];
        for (var i = 0; i < bodies.Length; i++)
        {
            var go = Create($"pooled {i}", new Vector3(i * 2f, 1f, 40f));
            bodies[i] = go.AddComponent<Rigidbody>();
            colliders[i] = (i % 4) switch
            {
                0 => go.AddComponent<SphereCollider>(),
                1 => go.AddComponent<CapsuleCollider>(),
                2 => go.AddComponent<BoxCollider>(),
                _ => go.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.3f, 0.9f), Center = new Vector3(0f, 0.1f, 0f) }),
            };
            go.Transform.LocalScale = new Vector3(0.6f);
            bodies[i].IsKinematic = true;
            // Parked in the same state that a respawn starts from, so the first round takes the
            // same path as later ones.
            colliders[i].Enabled = false;
        }

        World.InvokeFixedUpdate = false;
        var next = 0;
        void Steps(int count, ref int step)
        {
            for (var end = step + count; step < end; step++)
            {
                // One body drops every 17 steps, so a round of 12 takes 204 steps: 1224 to warm
                // up, 816 measured. Both are whole rounds, so measuring starts again at body 0.
                if (step % 17 == 0)
                {
                    var i = next;
                    next = (next + 1) % bodies.Length;
                    bodies[i].IsKinematic = true;
                    colliders[i].Enabled = false;
                    // The drop points lie on a circle of radius 1.65, inside the walls' inner
                    // faces at about 2.5, at heights 5, 5.35 and 5.7.
                    var offset = new Vector3(1.65f * MathF.Sin(2.3999631f * i), 5f + 0.35f * (i % 3), 1.65f * MathF.Cos(2.3999631f * i));
                    bodies[i].Teleport(offset, EulerAngles.ToQuaternion(new Vector3(37f * i, 71f * i, 13f * i)));
                    bodies[i].IsKinematic = false;
                    bodies[i].Velocity = Vector3.Zero;
                    bodies[i].AngularVelocity = Vector3.Zero;
                    bodies[i].WakeUp();
                    // Enabled last, so the shape rejoins at the drop point and not at its old
                    // place in the pile.
                    colliders[i].Enabled = true;
                }

                World.Simulate(Dt);
            }
        }

        // Jitter's bookkeeping grows to the busiest step it has seen: six rounds of the pool let the pile
        // reach its size; the next four must not allocate.
        var step = 0;
        Steps(6 * 17 * bodies.Length, ref step);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Steps(4 * 17 * bodies.Length, ref step);
        // Taken before the assertion's message is built, so that string is not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{4 * 17 * bodies.Length} steps of the stream allocated {allocated} bytes.");
    }

    /// <summary>
    /// The side walls are 4.9 long and fit exactly between the end walls' inner faces at z = 2.45
    /// and -2.45, which closes the corners.
    /// </summary>
    private void Basin()
    {
        Wall(new Vector3(0f, 0.35f, 2.6f), new Vector3(5.6f, 0.7f, 0.3f));
        Wall(new Vector3(0f, 0.35f, -2.6f), new Vector3(5.6f, 0.7f, 0.3f));
        Wall(new Vector3(2.65f, 0.35f, 0f), new Vector3(0.3f, 0.7f, 4.9f));
        Wall(new Vector3(-2.65f, 0.35f, 0f), new Vector3(0.3f, 0.7f, 4.9f));
    }

    private void Wall(Vector3 position, Vector3 size) => Create("wall", position).AddComponent<BoxCollider>().Size = size;
}
