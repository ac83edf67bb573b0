/*
 * Checks keyframe sampling at three levels: a sampler alone, a clip that wraps time, and a player
 * that writes the result to a transform. The sampler tests build small curves and compare the
 * result with numbers that can be redone by hand. The clip and player tests reuse the shared Times
 * and Values curve, so changing a key there moves expectations in several tests. The player test
 * needs a live scene, which it unloads even when an assertion fails.
 */
using System.Numerics;
using Halvex.Animation;
using Halvex.Scenes;
using Halvex.Tests.Graphics;

namespace Halvex.Tests.Animation;

/// <summary>Keyframe sampling against values worked out by hand, and the loop wrap of clips and their player.</summary>
[Collection(GlCollection.Name)]
public sealed class AnimationSamplerTests
{
    // Keys at 0, 2 and 4 s: (0, 0, 0), (2, 4, -2), (2, 0, 0).
    private static readonly float[] Times = [0f, 2f, 4f];
    private static readonly float[] Values = [0f, 0f, 0f, 2f, 4f, -2f, 2f, 0f, 0f];

    /// <summary>
    /// Linear at 1 s is halfway between the first two keys, hence (1, 2, -1). Times outside the
    /// keys hold the nearest end key, as -1 and 9 show. Step keeps the earlier key until the next
    /// is reached: 1.999 still gives zero.
    /// </summary>
    [Theory]
    [InlineData(AnimationInterpolation.Linear, 1f, 1f, 2f, -1f)]
    [InlineData(AnimationInterpolation.Linear, 3f, 2f, 2f, -1f)]
    [InlineData(AnimationInterpolation.Linear, 2f, 2f, 4f, -2f)]
    [InlineData(AnimationInterpolation.Linear, -1f, 0f, 0f, 0f)]
    [InlineData(AnimationInterpolation.Linear, 9f, 2f, 0f, 0f)]
    [InlineData(AnimationInterpolation.Step, 1.999f, 0f, 0f, 0f)]
    [InlineData(AnimationInterpolation.Step, 2f, 2f, 4f, -2f)]
    [InlineData(AnimationInterpolation.Step, 3.5f, 2f, 4f, -2f)]
    [InlineData(AnimationInterpolation.Step, 4f, 2f, 0f, 0f)]
    public void Linear_and_step_keys_give_the_hand_worked_values(AnimationInterpolation interpolation, float time, float x, float y, float z)
    {
        var sampler = new AnimationSampler(Times, Values, 3, interpolation);
        AssertClose(new Vector3(x, y, z), sampler.SampleVector3(time));
    }

    // One component, keys at 0 and 2 s: (in 0, value 0, out 1) and (in 3, value 4, out 0). With u = t / 2:
    // p = h00 * 0 + h10 * 2 * 1 + h01 * 4 + h11 * 2 * 3.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 4f)]
    public void Cubic_spline_keys_follow_the_hermite_curve_with_scaled_tangents(float time, float expected)
    {
        // Each key stores in-tangent, value, out-tangent. At 1 s, u is 0.5: 0.125 * 2 + 0.5 * 4 -
        // 0.125 * 6 = 1.5. Tangents not scaled by the 2 s spacing would give 1.75.
        var sampler = new AnimationSampler([0f, 2f], [0f, 0f, 1f, 3f, 4f, 0f], 1, AnimationInterpolation.CubicSpline);
        Span<float> value = stackalloc float[1];
        sampler.Sample(time, value);
        Assert.Equal(expected, value[0], 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Linear_rotations_are_slerped_along_the_shorter_arc(bool negatedEnd)
    {
        // A quarter of the way from 0 to 90 degrees about Y is 22.5 degrees; a normalised lerp would give 21.6.
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        if (negatedEnd)
        {
            // q and -q are the same rotation, but this end has a negative dot product with the
            // start, so interpolating without flipping a sign would go the long way round.
            end = -end;
        }

        var sampler = new AnimationSampler([0f, 1f], [0f, 0f, 0f, 1f, end.X, end.Y, end.Z, end.W], 4, AnimationInterpolation.Linear);
        var q = sampler.SampleRotation(0.25f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 8f);
        // The absolute value accepts either sign of q. The 21.6 degree lerp would give a dot of
        // about 0.99997, so this bound rejects it.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.999999f, $"{q} is not 22.5 degrees about Y");
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void Spline_rotations_come_out_normalised()
    {
        // Zero tangents between two keys 90 degrees apart: the middle is the normalised mean of the two.
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // The plain mean of the two key values has length cos 22.5 degrees, about 0.924, so the
        // length check fails if normalising is skipped.
        float[] values = [0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, end.X, end.Y, end.Z, end.W, 0, 0, 0, 0];
        var sampler = new AnimationSampler([0f, 1f], values, 4, AnimationInterpolation.CubicSpline);
        var q = sampler.SampleRotation(0.5f);
        Assert.Equal(1f, q.Length(), 5);
        Assert.True(Quaternion.Dot(q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f)) > 0.99999f, q.ToString());
    }

    /// <summary>
    /// In order: a repeated time, a falling time, NaN, one value short of 3 * 3, and no keys at
    /// all, where the value count does match.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 1f, 1f }, 9)]
    [InlineData(new[] { 0f, 2f, 1f }, 9)]
    [InlineData(new[] { 0f, float.NaN, 4f }, 9)]
    [InlineData(new[] { 0f, 2f, 4f }, 8)]
    [InlineData(new float[0], 0)]
    public void Keys_that_do_not_make_a_curve_are_refused(float[] times, int valueCount)
    {
        Assert.Throws<ArgumentException>(() => new AnimationSampler(times, new float[valueCount], 3, AnimationInterpolation.Linear));
    }

    /// <summary>
    /// The clip lasts 4 s, so 403.5 - 100 * 4 = 3.5, a whole multiple such as 8 lands on 0, and -1
    /// comes round to 3.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1f)]
    [InlineData(5.0, 1f)]
    [InlineData(8.0, 0f)]
    [InlineData(-1.0, 3f)]
    [InlineData(403.5, 3.5f)]
    public void Clips_wrap_at_their_last_key(double time, float wrapped)
    {
        var clip = new AnimationClip("c", [new AnimationChannel(0, AnimationPath.Translation, new AnimationSampler(Times, Values, 3, AnimationInterpolation.Linear))]);
        Assert.Equal(4f, clip.Duration);
        Assert.Equal(wrapped, clip.WrapTime(time), 4);
    }

    [Fact]
    public void The_player_poses_its_targets_and_loops()
    {
        var scene = SceneManager.CreateScene("animation player");
        try
        {
            var target = new GameObject("target", scene).Transform;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            var clip = new AnimationClip("c",
            [
                new AnimationChannel(0, AnimationPath.Translation, new AnimationSampler(Times, Values, 3, AnimationInterpolation.Linear)),
                new AnimationChannel(0, AnimationPath.Rotation, new AnimationSampler([0f, 4f], [0, 0, 0, 1, turn.X, turn.Y, turn.Z, turn.W], 4, AnimationInterpolation.Step)),
                new AnimationChannel(0, AnimationPath.Scale, new AnimationSampler([0f, 4f], [1, 1, 1, 3, 3, 3], 3, AnimationInterpolation.Linear)),

                // A channel for a node the player was not given is skipped.
                new AnimationChannel(5, AnimationPath.Translation, new AnimationSampler(Times, Values, 3, AnimationInterpolation.Linear)),
            ]);
            // Looping is on unless switched off, so 5 s wraps to 1 s: scale is 1 + 2 * 0.25 = 1.5,
            // and the step rotation still holds its first key.
            var player = target.GameObject.AddComponent(new NodeAnimator { Clip = clip, Targets = [target], Time = 5.0 });
            player.Apply();
            AssertClose(new Vector3(1f, 2f, -1f), target.LocalPosition);
            AssertClose(new Vector3(1.5f), target.LocalScale);
            Assert.Equal(Quaternion.Identity, target.LocalRotation);
            Assert.Equal(1f, player.PosedTime, 4);

            // Now 5 s stays past the last key, so the curves hold their end values.
            player.Loop = false;
            player.Apply();
            AssertClose(new Vector3(2f, 0f, 0f), target.LocalPosition);
            Assert.True(Quaternion.Dot(turn, target.LocalRotation) > 0.99999f);
        }
        finally
        {
            SceneManager.UnloadScene(scene);
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
