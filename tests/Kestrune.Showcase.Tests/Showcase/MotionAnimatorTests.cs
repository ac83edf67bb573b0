/*
 * Checks the components that move transforms over time: spin, swing, wandering sun, serpent and
 * ripple. Each motion test builds a small hierarchy, advances the clock through Frame or RunUntil,
 * and compares the result with the same motion computed independently from the elapsed time.
 * Several expectations rely on component defaults that the test leaves alone, so changing a
 * default breaks them. When the rest pose is captured matters too: some tests move the object
 * before adding or configuring the component, others after.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Showcase;

public sealed class MotionAnimatorTests : AnimatorTestBase
{
    /// <summary>
    /// The first case turns 10 degrees per second for 8 frames of 0.25 s, 20 degrees in total. The
    /// third mixes three axes, where the order of the turns affects the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0.25f, 8)]
    [InlineData(30f, 0f, 0f, 0.1f, 5)]
    [InlineData(12f, -40f, 7f, 0.05f, 20)]
    public void Spin_turns_about_its_own_axes_by_rate_times_frame_time(float x, float y, float z, float dt, int frames)
    {
        var go = Create("spinner");
        var start = EulerAngles.ToQuaternion(new Vector3(20f, 35f, -10f));
        go.Transform.LocalRotation = start;
        go.AddComponent<ShowcaseSpin>().Configure(new Vector3(x, y, z));

        var expected = start;
        for (var i = 0; i < frames; i++)
        {
            Frame(dt);
            // Multiplying on the right turns about the object's own axes; on the left it would
            // turn about the parent's. The product is built frame by frame because turns about
            // mixed axes do not add up to one large turn.
            expected *= EulerAngles.ToQuaternion(new Vector3(x, y, z) * dt);
        }

        AssertSameRotation(expected, go.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(1.3f, 2.05f)]
    [InlineData(-0.7f, 5f)]
    public void Swing_rocks_about_the_rotation_it_had_when_enabled(float phase, float seconds)
    {
        var go = Create("sign");
        var rest = EulerAngles.ToQuaternion(new Vector3(0f, 90f, 0f));
        // Set before the component is added, because the swing takes its rest rotation when it is
        // enabled.
        go.Transform.LocalRotation = rest;
        var swing = go.AddComponent<ShowcaseSwing>();
        swing.Phase = phase;
        swing.SecondarySwing = new Vector3(3f, 0f, -4f);
        Assert.Equal(rest, swing.RestRotation);

        RunUntil(seconds);
        // The speed 0.65 and the main swing (7, 15, 11) are defaults. For phase 1.3 at 2.05 s the
        // angle is 1.3325 + 1.3 = 2.6325 radians.
        var a = seconds * 0.65f + phase;
        var angles = new Vector3(7f, 15f, 11f) * MathF.Sin(a) + new Vector3(3f, 0f, -4f) * MathF.Cos(a);
        AssertSameRotation(rest * EulerAngles.ToQuaternion(angles), go.Transform.LocalRotation);
    }

    [Fact]
    public void Swing_configure_takes_the_current_rotation_as_the_new_rest()
    {
        var go = Create("pendulum");
        var swing = go.AddComponent<ShowcaseSwing>();
        // Turned after the component was added, so the rest taken on enabling is out of date and
        // Configure has to take it again.
        go.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0f, 0f, 45f));
        swing.Configure(0.5f, new Vector3(0f, 0f, 20f), 2f, Vector3.Zero);
        Assert.Equal(go.Transform.LocalRotation, swing.RestRotation);

        Frame(0.25f);
        // This comes to 1 radian, so the pendulum stands 20 * sin(1), about 16.8 degrees, from its
        // rest.
        var a = 0.25f * 2f + 0.5f;
        AssertSameRotation(
            EulerAngles.ToQuaternion(new Vector3(0f, 0f, 45f)) * EulerAngles.ToQuaternion(new Vector3(0f, 0f, 20f * MathF.Sin(a))),
            go.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(6f)]
    [InlineData(17.5f)]
    public void Sun_wanders_around_its_base_direction_in_world_space(float seconds)
    {
        var parent = Create("rig");
        // The turned parent tells world space from local space: a sun that wrote its angles as a
        // local rotation would end up 60 degrees off.
        parent.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0f, 60f, 0f));
        var go = Create("sun", parent: parent.Transform);
        var sun = go.AddComponent<ShowcaseSun>();
        sun.CycleSeconds = 12f;

        RunUntil(seconds);
        // At 6 s, half the cycle, t is pi: the yaw is back at 135 while the pitch is about 43.7
        // degrees.
        var t = seconds * 2f * MathF.PI / 12f;
        var expected = EulerAngles.ToQuaternion(new Vector3(38f + 7f * MathF.Sin(0.7f * t), 135f + 19f * MathF.Sin(t), 0f));
        AssertSameRotation(expected, go.Transform.Rotation, 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void Sun_refuses_a_cycle_that_is_not_positive(float cycle)
    {
        var sun = Create("sun").AddComponent<ShowcaseSun>();
        Assert.Throws<ArgumentOutOfRangeException>(() => sun.CycleSeconds = cycle);
        // The refused value must leave the default of 24 untouched, so the setter has to check
        // before it stores.
        Assert.Equal(24f, sun.CycleSeconds);
    }

    [Fact]
    public void Serpent_bends_every_bone_but_the_root_and_skips_missing_bones()
    {
        var bones = new Transform?[5];
        Transform? parent = null;
        for (var k = 0; k < bones.Length; k++)
        {
            var bone = Create($"bone {k}", new Vector3(0f, k == 0 ? 0f : 0.5f, 0f), parent).Transform;
            bones[k] = bone;
            parent = bone;
        }

        var rootRotation = EulerAngles.ToQuaternion(new Vector3(90f, 10f, 0f));
        bones[0]!.LocalRotation = rootRotation;
        // The gap must not renumber the chain: bone 4 keeps its own index and so its phase lag of
        // 0.62 * 4 = 2.48.
        bones[3] = null;
        var motion = Create("serpent").AddComponent<ShowcaseSerpentMotion>();
        motion.Configure(bones, 0.4f, 1.5f);
        motion.BendDegrees = 10f;

        RunUntil(2f);
        Assert.Equal(rootRotation, bones[0]!.LocalRotation);
        var t = 2f * 1.5f + 0.4f;
        foreach (var k in new[] { 1, 2, 4 })
        {
            var a = 0.62f * k;
            // BendDegrees scales the pitch and the roll, while the yaw keeps its fixed 7 degrees.
            var expected = EulerAngles.ToQuaternion(new Vector3(
                0.65f * 10f * MathF.Sin(0.71f * t - a), 7f * MathF.Sin(0.43f * t - 0.5f * a), 10f * MathF.Sin(t - a)));
            AssertSameRotation(expected, bones[k]!.LocalRotation);
        }
    }

    public static TheoryData<float, float, float> RippleCases => new()
    {
        // pillar x, pillar z, seconds
        { 0f, 0f, 0.5f },
        { 3.5f, 0f, 1f },
        { -2f, 5f, 2.25f },
        { 7f, -7f, 4f },
    };

    [Theory]
    [MemberData(nameof(RippleCases))]
    public void Ripple_lifts_each_pillar_by_the_wave_at_its_distance_from_the_centre(float x, float z, float seconds)
    {
        // The height of 30 must have no effect, since the wave depends on horizontal distance
        // alone.
        var center = new Vector3(1f, 30f, -1f);
        var rest = new Vector3(x, -0.8f, z);
        var pillar = Create("pillar", rest).Transform;
        var ripple = Create("field").AddComponent<ShowcaseRippleField>();
        ripple.Configure([pillar], center, 2f);

        RunUntil(seconds);
        Assert.Equal(rest, ripple.RestPositions[0]);
        var r = MathF.Sqrt((x - center.X) * (x - center.X) + (z - center.Z) * (z - center.Z));
        // The sine is shifted into 0 to 1 before scaling, so a pillar rises between 0 and 2 above
        // its rest and does not sink below it.
        var lift = 2f * (0.5f * MathF.Sin(2f * MathF.PI / 7f * r - seconds * 1.6f) + 0.5f);
        AssertClose(new Vector3(x, -0.8f + lift, z), pillar.Position);
    }

    [Fact]
    public void Ripple_remembers_rest_positions_before_the_first_update_not_when_configured()
    {
        var pillar = Create("pillar", new Vector3(2f, 0f, 0f)).Transform;
        var ripple = Create("field").AddComponent<ShowcaseRippleField>();
        // The null entry shows that a missing pillar is skipped without disturbing the other one.
        ripple.Configure([pillar, null], Vector3.Zero, 1f);
        pillar.Position = new Vector3(2f, -1f, 3f);

        Frame(0.1f);
        Assert.Equal(new Vector3(2f, -1f, 3f), ripple.RestPositions[0]);
        Frame(0.1f);
        Assert.Equal(2f, pillar.Position.X);
        Assert.Equal(3f, pillar.Position.Z);
        // With a height of 1 the lift lies between 0 and 1, measured from the later rest height of
        // -1.
        Assert.InRange(pillar.Position.Y, -1f, 0f);
    }

    /// <summary>
    /// Takes a time on the clock, not a duration. The slack of 1e-6 keeps rounding from adding a
    /// tiny extra frame; 2.05 s takes eight full frames and one of 0.05 s.
    /// </summary>
    private static void RunUntil(float seconds)
    {
        // Quarter-second frames with a short last one, so the clock lands on the time exactly.
        while (Time.ScaledTimeAsDouble < seconds - 1e-6)
        {
            Frame((float)Math.Min(0.25, seconds - Time.ScaledTimeAsDouble));
        }
    }
}
