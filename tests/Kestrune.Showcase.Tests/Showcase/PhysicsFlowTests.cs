/*
 * Runs a ShowcasePhysicsFlow over a pool of box bodies and checks when each one drops, where it
 * appears and what the stream costs. Pool builds the bodies and the flow, Frame advances the
 * clock, and NextBody gives the count of drops modulo the pool size. Frame runs no physics, so a
 * dropped body stays at its spawn point until a test steps World itself.
 */
using System.Numerics;
using Halvex.Physics;
using Halvex.Rendering;
using Kestrune.Runtime.Discovery;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Showcase;

public sealed class PhysicsFlowTests : AnimatorTestBase
{
    private static readonly Vector3 Center = new(2f, 6f, -1f);

    [Fact]
    public void Every_body_starts_hidden_kinematic_and_without_its_collider()
    {
        var (flow, bodies) = Pool(4);
        // Configure leaves the colliders simulated, so the change asserted below has to come from
        // the first frame.
        Assert.All(bodies, b => Assert.True(b.GameObject.GetComponent<BoxCollider>()!.IsSimulated));

        Frame(0f);
        // A frame of zero length is enough for body 0 to drop, which is why the loop starts at 1.
        Assert.Equal(1, flow.NextBody);
        for (var i = 1; i < bodies.Length; i++)
        {
            Assert.True(bodies[i].IsKinematic);
            Assert.False(bodies[i].GameObject.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(bodies[i].GameObject.GetComponent<BoxCollider>()!.IsSimulated);
        }
    }

    public static TheoryData<int, int> DropCases => new()
    {
        // frames of 0.13 s (the first body drops at once, then one every 0.28 s), body that just dropped
        { 1, 0 },
        { 3, 1 },
        { 5, 2 },
        { 7, 3 },
        { 9, 4 },
        { 11, 0 },
        { 13, 1 },
    };

    /// <summary>
    /// The first frame's time counts too: two frames make 0.26 s, short of 0.28 s, and the third
    /// makes 0.39 s, so body 1 drops in frame 3. The sixth drop is due at 5 x 0.28 = 1.4 s, is
    /// reached in frame 11 at 1.43 s, and uses body 0 again.
    /// </summary>
    [Theory]
    [MemberData(nameof(DropCases))]
    public void A_pool_of_five_drops_its_bodies_in_order_at_golden_angle_spawn_points(int frames, int dropped)
    {
        var (flow, bodies) = Pool(5);
        for (var f = 0; f < frames; f++)
        {
            Frame(0.13f);
        }

        var body = bodies[dropped];
        Assert.Equal((dropped + 1) % 5, flow.NextBody);
        Assert.False(body.IsKinematic);
        Assert.True(body.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(body.GameObject.GetComponent<BoxCollider>()!.IsSimulated);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // No physics step ran, so the body is still where it was dropped from.
        var expected = Center + new Vector3(
            1.65f * MathF.Sin(2.3999631f * dropped), 0.35f * (dropped % 3), 1.65f * MathF.Cos(2.3999631f * dropped));
        AssertClose(expected, body.Transform.Position);
        var horizontal = new Vector2(body.Transform.Position.X - Center.X, body.Transform.Position.Z - Center.Z);
        // Sine and cosine of one angle put the spawn points on a circle of radius 1.65, whatever
        // the body's index.
        AssertClose(1.65f, horizontal.Length());
        AssertSameRotation(ShowcasePhysicsFlow.SpawnRotation(dropped), body.Transform.Rotation);
    }

    [Fact]
    public void Bodies_not_yet_dropped_stay_hidden()
    {
        var (_, bodies) = Pool(5);
        // Five frames make 0.65 s, past the drops at 0, 0.28 and 0.56 s but short of the one at
        // 0.84 s, so bodies 0 to 2 are out.
        for (var f = 0; f < 5; f++)
        {
            Frame(0.13f);
        }

        Assert.True(bodies[2].GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(bodies[3].GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(bodies[4].GameObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_long_frame_drops_every_body_that_was_due()
    {
        var (flow, _) = Pool(6);
        Frame(0.01f);
        Assert.Equal(1, flow.NextBody);

        // 0.6 s at 0.28 s per body: two drops in one frame, and the remainder carries into the next.
        Halvex.Runtime.Time.MaximumDeltaTime = 1f;
        // The clock reaches 0.61 s here; two drops take 0.56 s and leave 0.05 s. Another 0.2 s
        // gives 0.25 s, still too little, and 0.04 s more gives 0.29 s, enough for the fourth
        // drop.
        Frame(0.6f);
        Assert.Equal(3, flow.NextBody);
        Frame(0.2f);
        Assert.Equal(3, flow.NextBody);
        Frame(0.04f);
        Assert.Equal(4, flow.NextBody);
    }

    [Fact]
    public void A_dropped_body_falls_under_physics()
    {
        var (_, bodies) = Pool(2);
        Frame(1f / 60f);
        var start = bodies[0].Transform.Position;
        for (var i = 0; i < 30; i++)
        {
            World.Step(1f / 60f);
        }

        Assert.True(bodies[0].Transform.Position.Y < start.Y - 0.5f, $"The body did not fall: {start} -> {bodies[0].Transform.Position}.");
    }

    [Fact]
    public void Showing_a_body_for_the_first_time_asks_for_a_caster_scan_and_later_drops_do_not()
    {
        // The caster discovery would otherwise find a newly shown body only at its next periodic scan,
        // and the body would fall without a shadow until then.
        var (_, bodies) = Pool(3);
        for (var drop = 0; drop < 2 * bodies.Length; drop++)
        {
            // Read just before the wait, so the difference counts the scans asked for in these
            // frames alone: 1 for each of the first three drops, 0 for the next three.
            var generation = ShadowCasterDiscovery.Generation;
            FrameUntilNextDrop();
            var expected = drop < bodies.Length ? 1 : 0;
            Assert.Equal(expected, ShadowCasterDiscovery.Generation - generation);
        }
    }

    [Fact]
    public void A_running_stream_allocates_nothing_once_every_body_has_dropped()
    {
        var ground = Create("ground", new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>();
        ground.Size = new Vector3(40f, 1f, 40f);
        var (_, bodies) = Pool(5);
        // A drop comes every 0.28 x 60 = 16.8 frames, rounded up to 17, so 255 frames cover three
        // rounds of five bodies. This pass lets one-time allocations happen before the count
        // starts.
        for (var frame = 0; frame < 3 * 17 * bodies.Length; frame++)
        {
            Frame(1f / 60f);
            World.Simulate(1f / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 3 * 17 * bodies.Length; frame++)
        {
            Frame(1f / 60f);
            World.Simulate(1f / 60f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"Three rounds of the stream allocated {allocated} bytes.");
        Assert.All(bodies, b => Assert.True(b.GameObject.GetComponent<MeshRenderer>()!.Enabled));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.PositiveInfinity)]
    public void An_interval_that_is_not_positive_is_refused(float interval)
    {
        var flow = Create("flow").AddComponent<ShowcasePhysicsFlow>();
        Assert.Throws<ArgumentOutOfRangeException>(() => flow.SpawnInterval = interval);
    }

    [Fact]
    public void An_interval_too_small_to_count_drops_each_body_once_a_frame_and_the_frame_ends()
    {
        // 1e-30 s cannot be taken off a clock of 0.1 s at all: the frame must end anyway.
        var (flow, bodies) = Pool(3);
        flow.SpawnInterval = 1e-30f;
        Frame(0.1f);
        Frame(0.1f);

        // Each frame drops all three bodies once, so NextBody goes round from 0 to 0 both times.
        Assert.Equal(0, flow.NextBody);
        Assert.All(bodies, b => Assert.True(b.GameObject.GetComponent<MeshRenderer>()!.Enabled));
    }

    // Frames of 0.1 s: the first drops at once, then one every 0.28 s, so at most three frames apart.
    private static void FrameUntilNextDrop()
    {
        // Needs a flow from Pool with at least two bodies: with one, NextBody would stay 0 and the
        // loop would never end.
        var flow = Halvex.Scenes.SceneManager.FindFirstObjectByType<ShowcasePhysicsFlow>()!;
        var next = flow.NextBody;
        while (flow.NextBody == next)
        {
            Frame(0.1f);
        }
    }

    private (ShowcasePhysicsFlow Flow, Rigidbody[] Bodies) Pool(int count)
    {
        var bodies = new Rigidbody[count];
        for (var i = 0; i < count; i++)
        {
            var go = Create($"body {i}", new Vector3(i * 3f, 0.5f, 20f));
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            bodies[i] = go.AddComponent<Rigidbody>();
        }

        var flow = Create("flow").AddComponent<ShowcasePhysicsFlow>();
        flow.Configure(bodies, Center);
        return (flow, bodies);
    }
}
