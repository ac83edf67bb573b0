/*
 * Tests the feedback that measures how far from the camera a caster's shadow lands, so that atlas
 * tiles can be sized by it. Two tests hand Apply result words built by Results with explicit
 * times, which makes the smoothing repeatable without rendering. The last one renders a scene,
 * waits for the readbacks and follows the measured distance into the tile sizing. Distances are
 * looked up by camera and by shadow volume key.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Rendering;
using Quor.Pipeline;

namespace Kestrune.Tests.Runtime.Rendering;

[Collection(GlCollection.Name)]
public sealed class CasterAtlasReceiverFeedbackTests(GlFixture gl)
{
    /// <summary>
    /// Caster 7 with no light id, the same form of key that the rendered test uses for its sun.
    /// </summary>
    private static readonly ShadowVolumeKey Key = new(new HalvexObjectId(7), HalvexObjectId.None, 0);

    /// <summary>
    /// The stride fits width / 480 rounded up, and the counts round up too: 1280 / 480 gives 3,
    /// then 1280 / 3 gives 427 columns and 720 / 3 gives 240 rows. The smallest image still has one
    /// sample.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 4, 480, 270)]
    [InlineData(1280, 720, 3, 427, 240)]
    [InlineData(480, 100, 1, 480, 100)]
    [InlineData(1, 1, 1, 1, 1)]
    public void The_sample_grid_has_at_most_about_480_samples_across(int width, int height, int stride, int across, int down)
    {
        CasterAtlasReceiverFeedback.GetSampleGrid(width, height, out var s, out var x, out var y);
        Assert.Equal((stride, across, down), (s, x, y));
    }

    [Fact]
    public void Growing_distances_ease_in_shrinking_ones_apply_at_once_and_unseen_receivers_keep_theirs()
    {
        gl.Run(device =>
        {
            var camera = new GameObject("feedback camera").AddComponent<Camera>();
            try
            {
                // Disposed at the end of the try block, so before the finally destroys the camera.
                using var feedback = new CasterAtlasReceiverFeedback(ComputeShader.Find("AtlasFeedback")!, "test");
                var key = Key;
                IReadOnlyList<ShadowVolumeKey> keys = [key];
                // With no earlier distance to ease from, the first measurement is taken as it is.
                feedback.Apply(camera, keys, Results(10f, seen: true), 1f);
                Assert.True(feedback.TryGetReceiverDistance(camera, ref key, out var d, out var visible));
                Assert.Equal(10f, d);
                Assert.True(visible);

                // Half a second later the receivers are twice as far: 10 + 10 x (1 - e^-1).
                feedback.Apply(camera, keys, Results(20f, seen: true), 1.5f);
                feedback.TryGetReceiverDistance(camera, ref key, out d, out _);
                Assert.Equal(16.3212f, d, 3);

                // Only 0.1 s has passed, so easing at the same rate would give 16.32 - 11.32 x (1
                // - e^-0.2) = 14.27 instead of 5.
                feedback.Apply(camera, keys, Results(5f, seen: true), 1.6f);
                feedback.TryGetReceiverDistance(camera, ref key, out d, out _);
                Assert.Equal(5f, d);

                // Nothing was seen, so the infinite distance must not replace the 5. The lookup
                // still succeeds, and only the visible flag tells that the distance is an old one.
                feedback.Apply(camera, keys, Results(float.PositiveInfinity, seen: false), 1.7f);
                Assert.True(feedback.TryGetReceiverDistance(camera, ref key, out d, out visible));
                Assert.Equal(5f, d);
                Assert.False(visible);

                // A key that was never applied has no distance at all, which differs from one
                // whose receivers are out of sight.
                var other = new ShadowVolumeKey(new HalvexObjectId(8), HalvexObjectId.None, 0);
                Assert.False(feedback.TryGetReceiverDistance(camera, ref other, out _, out _));
            }
            finally
            {
                Halvex.Core.HalvexObject.DestroyImmediate(camera.GameObject);
            }
        });
    }

    [Fact]
    public void Disposal_is_idempotent_and_later_records_name_the_class()
    {
        gl.Run(device =>
        {
            var feedback = new CasterAtlasReceiverFeedback(ComputeShader.Find("AtlasFeedback")!, "test");
            feedback.Dispose();
            feedback.Dispose();
            var camera = new GameObject("feedback camera").AddComponent<Camera>();
            try
            {
                var error = Assert.Throws<ObjectDisposedException>(() => feedback.Apply(camera, [Key], Results(1f, true), 0f));
                Assert.Equal(nameof(CasterAtlasReceiverFeedback), error.ObjectName);
            }
            finally
            {
                Halvex.Core.HalvexObject.DestroyImmediate(camera.GameObject);
            }
        });
        // The null check needs no graphics device, so it runs outside gl.Run.
        Assert.Equal("computeShader", Assert.Throws<ArgumentNullException>(() => new CasterAtlasReceiverFeedback(null!, "x")).ParamName);
    }

    [Fact]
    public void Frames_measure_where_a_cards_shadow_lands_and_later_tiles_are_sized_by_it()
    {
        gl.Run(device =>
        {
            using var stage = new ShadowStage();
            stage.Add("Ground", MeshGenerators.Plane(40f, 40f, 4), Vector3.Zero);
            var card = stage.Material(0.8f, 0.8f, 0.8f);
            MaterialSurfaces.SetAlphaClip(card, 0.5f);
            var caster = stage.Add("Card", MeshGenerators.Plane(1f, 1f), new Vector3(0f, 3f, 0f), material: card);
            // A low sun throws the card's shadow far behind it, away from the camera.
            stage.AddSun(new Vector3(25f, 0f, 0f));
            stage.AddCamera(new Vector3(0f, 4f, -8f), new Vector3(0f, 1f, 4f));
            StencilShadowSettings.GetField("casterAtlasReceiverSizing").SetFromText(stage.Settings, "true");

            // The feature may have no atlas before its first frame, so the loop asks again after
            // each render until it gets one.
            var atlas = stage.Feature.CasterAtlas;
            for (var frame = 0; frame < 6; frame++)
            {
                stage.Render();
                // A frame's measurement comes back through a readback and can only size tiles of
                // later frames. Waiting here delivers it before the next render, so the outcome
                // does not hang on GPU timing.
                device.WaitAllReadbacks();
                atlas ??= stage.Feature.CasterAtlas;
            }

            Assert.NotNull(atlas);
            Assert.True(atlas!.UsesReceiverSizing);
            var feedback = atlas.ReceiverFeedback!;
            var key = new ShadowVolumeKey(HalvexObjectId.Of(caster), HalvexObjectId.None, 0);
            Assert.True(feedback.TryGetReceiverDistance(stage.Camera, ref key, out var distance, out var visible));
            Assert.True(visible);

            // The shadow falls 3 / tan 25 = 6.4 m behind the card on the ground; the nearest shadowed receiver
            // is farther from the camera than the card itself.
            var cardDistance = Vector3.Distance(stage.Camera!.Transform.Position, caster.Transform.Position);
            // The card is sqrt(1 + 64) = 8.06 from the camera and the middle of its shadow about
            // 15, well inside 8.56 to 20.06. The lower margin of 0.5 rules out that the card
            // itself was measured.
            Assert.InRange(distance, cardDistance + 0.5f, cardDistance + 12f);
            // The distance must have been used to size a tile, not just stored.
            Assert.Equal(1, atlas.ReceiverSizedTileCount);
        });
    }

    /// <summary>
    /// Builds the eight result words for one key. The distance travels as the bits of the float,
    /// not as a converted number, so 10 becomes 0x41200000, and infinity becomes the NoDepth
    /// marker. The seventh word is the seen flag.
    /// </summary>
    private static uint[] Results(float distance, bool seen) =>
    [
        0, 1, 0, 0,
        float.IsPositiveInfinity(distance) ? CasterAtlasReceiverFeedback.NoDepth : BitConverter.SingleToUInt32Bits(distance),
        CasterAtlasReceiverFeedback.NoDepth,
        seen ? 1u : 0u,
        0,
    ];
}
