/*
 * Drops bodies onto static ground and checks that they settle where their shape and scale say they
 * should. Each test builds the ground and a body, runs a few simulated seconds and compares the
 * height of the body's centre with its expected half height. Two tests then alter the scale or the
 * collider radius of a body that has already settled and run again, which shows that the simulated
 * shape follows the new values.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Physics;

namespace Halvex.Tests.Physics;

public sealed class RestingContactTests : PhysicsTestBase
{
    // Jitter keeps a few millimetres of penetration to make resting contacts stable.
    private const float RestTolerance = 0.015f;

    public enum Shape
    {
        Sphere,
        Box,
        FlatBox,
        LyingCapsule,
    }

    /// <summary>
    /// The expected height is the shape's half height times the scale: the flat box is 0.5 high, so
    /// at scale 1 its centre rests at 0.25.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 1f, 0.5f, false)]
    [InlineData(Shape.Sphere, 2f, 1.0f, false)]
    [InlineData(Shape.Sphere, 1f, 0.5f, true)]
    [InlineData(Shape.Box, 1f, 0.5f, false)]
    [InlineData(Shape.FlatBox, 1f, 0.25f, true)]
    [InlineData(Shape.Box, 0.5f, 0.25f, false)]
    [InlineData(Shape.LyingCapsule, 1f, 0.25f, false)]
    public void A_dropped_body_comes_to_rest_on_the_ground_at_its_half_height(Shape shape, float scale, float restHeight, bool planeGround)
    {
        if (planeGround)
        {
            Create("plane", Vector3.Zero).AddComponent<PlaneCollider>();
        }
        else
        {
            Ground();
        }

        var go = Create("body", new Vector3(1f, 3f, -2f));
        go.Transform.LocalScale = new Vector3(scale);
        var body = go.AddComponent<Rigidbody>();
        switch (shape)
        {
            case Shape.Sphere:
                go.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case Shape.Box:
                go.AddComponent<BoxCollider>().Size = Vector3.One;
                break;
            case Shape.FlatBox:
                go.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
                break;
            case Shape.LyingCapsule:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.25f;
                capsule.Height = 1.5f;
                // Turning the capsule 90 degrees about Z lays its long axis flat, so it rests at
                // its radius, 0.25.
                go.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0f, 0f, 90f));
                break;
        }

        // Free fall from 3 m takes under 0.8 s, which leaves about 3 s for bounces and sliding to
        // die out.
        Run(4f);

        var p = go.Transform.Position;
        Assert.InRange(p.Y, restHeight - RestTolerance, restHeight + RestTolerance);
        // The expected Y is the measured one, so this checks sideways drift only; the height was
        // checked above.
        AssertClose(new Vector3(1f, p.Y, -2f), p, 0.05f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        AssertClose(body.Position, p, 1e-5f);
    }

    [Fact]
    public void Changing_the_scale_of_a_simulated_body_rebuilds_its_shape()
    {
        Ground();
        var ball = Ball(new Vector3(0f, 2f, 0f));
        Run(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.5f - RestTolerance, 0.5f + RestTolerance);

        // The radius stays 0.5, so a scale of 2 makes the ball's world radius, and its new rest
        // height, 1.
        ball.Transform.LocalScale = new Vector3(2f);
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        // The ball may have fallen asleep during the first run, and a sleeping body would not fall
        // onto the ground again.
        ball.WakeUp();
        Run(3f);

        Assert.InRange(ball.Transform.Position.Y, 1f - RestTolerance, 1f + RestTolerance);
        Assert.Equal(new Vector3(2f), ball.Transform.LocalScale);
    }

    [Fact]
    public void Changing_a_collider_size_while_simulated_takes_effect()
    {
        Ground();
        var ball = Ball(new Vector3(0f, 2f, 0f));
        Run(3f);
        // The ball rests at about 0.5, so the larger sphere starts roughly 1 m deep in the ground
        // and the solver has to push it out.
        ball.GameObject.GetComponent<SphereCollider>()!.Radius = 1.5f;
        ball.WakeUp();
        Run(3f);

        // The upper limit is looser than elsewhere, since the ball comes to this height from below
        // by being pushed out.
        Assert.InRange(ball.Transform.Position.Y, 1.5f - RestTolerance, 1.5f + 0.05f);
    }
}
