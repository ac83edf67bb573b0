using System.Numerics;
using Halvex.Physics;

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
            bodies.Add(Ball(new Vector3(i * 1.5f - 6f, 0.5f + (i % 3), 0f)));
        }

        var platform = Cube(new Vector3(0f, 4f, 6f), Vector3.One, "platform");
        platform.IsKinematic = true;
        World.InvokeFixedUpdate = false;

        void Frame(int i)
        {
            platform.MovePosition(new Vector3(MathF.Sin(i * 0.05f), 4f, 6f));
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
}
