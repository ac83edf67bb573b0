/*
 * Exercises how shadowed additional lights are packed into one atlas texture and how their results
 * are addressed afterwards. Build takes a light list and the index of the first additional light,
 * turns scissors into padded tiles and picks a texture size. PrepareConstants must follow Build,
 * since it fills the per-light shadow parameters from the placed tiles. Separate tests cover the
 * texture extent that resists shrinking, the world-to-tile matrix, and the slot arithmetic that
 * assigns lights to visibility channels.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Lighting;

public sealed class AdditionalLightShadowAtlasTests
{
    /// <summary>
    /// Index -1 marks the main light, and its forward is the opposite of the direction to the
    /// light.
    /// </summary>
    private static ShadowedLight MainLight() =>
        new(ShadowVolumeLight.Directional(Vector3.UnitY), LightType.Directional, -1, -Vector3.UnitY, 0f, new ScreenRect(0f, 0f, 640f, 360f));

    /// <summary>
    /// The host index doubles as the x position, so lights in one list differ in their volumes as
    /// well as in their scissors.
    /// </summary>
    private static ShadowedLight Point(int hostIndex, float x, float y, float width, float height) =>
        new(ShadowVolumeLight.Positional(default, new Vector3(hostIndex, 1f, 0f), 5f), LightType.Point, hostIndex, Vector3.UnitZ, 0f, new ScreenRect(x, y, width, height));

    [Fact]
    public void One_light_gets_its_scissor_as_a_padded_tile_in_a_texture_of_multiples_of_64()
    {
        var atlas = new AdditionalLightShadowAtlas();
        var placed = atlas.Build([MainLight(), Point(0, 10.5f, 20f, 99.5f, 50f)], firstLight: 1, maxSize: 4096);

        Assert.Equal(1, placed);
        var tile = Assert.Single(atlas.Tiles);
        // LightIndex points into the list given to Build, so it is 1 here although the light's
        // host index is 0.
        Assert.Equal(1, tile.LightIndex);
        // The scissor grows outward to whole pixels: x starts at floor(10.5) = 10 and ends at 10.5
        // + 99.5 = 110, giving a width of 100.
        Assert.Equal(new PixelRect(10, 20, 100, 50), tile.Source);
        // The 2 texels before the tile are its padding, and the same amount follows it.
        Assert.Equal(new PixelRect(2, 2, 100, 50), tile.Atlas);
        // With padding the tile needs 104 by 54 texels, which round up to 128 by 64.
        Assert.Equal((128, 64), (atlas.Width, atlas.Height));
    }

    [Fact]
    public void Tiles_are_shelved_tallest_first_and_equal_heights_keep_light_order()
    {
        var atlas = new AdditionalLightShadowAtlas();
        atlas.Build([Point(0, 0f, 0f, 40f, 30f), Point(1, 0f, 0f, 40f, 30f), Point(2, 0f, 0f, 40f, 80f)], firstLight: 0, maxSize: 4096);

        var tiles = atlas.Tiles;
        // Placement order does not show in the result: tiles are listed in light order even though
        // the third was placed first.
        Assert.Equal([0, 1, 2], tiles.Select(t => t.LightIndex));
        // The tall later light is placed first, at the origin; the two short ones follow in their order.
        Assert.Equal(new PixelRect(2, 2, 40, 80), tiles[2].Atlas);
        // The first short tile lies either further left on a shelf or on an earlier shelf, and
        // both count as keeping the order.
        Assert.True(tiles[0].Atlas.X < tiles[1].Atlas.X || tiles[0].Atlas.Y < tiles[1].Atlas.Y);
        AssertNoOverlap(tiles);
    }

    [Theory]
    [InlineData(100, 3)]   // every tile fits
    [InlineData(60, 1)]    // the second light is wider than the texture: it and every light after it go
    [InlineData(30, 0)]
    public void Lights_that_do_not_fit_the_maximum_size_are_dropped_from_the_farthest(int maxSize, int expected)
    {
        var atlas = new AdditionalLightShadowAtlas();
        // With padding the tiles are 44, 84 and 14 texels wide. At 100 the first two cannot share
        // a shelf but still fit one above the other. At 60 the second is too wide, and the third
        // goes too although it would fit alone, because the kept lights form an unbroken run from
        // the start.
        var placed = atlas.Build([Point(0, 0f, 0f, 40f, 20f), Point(1, 0f, 0f, 80f, 20f), Point(2, 0f, 0f, 10f, 10f)], firstLight: 0, maxSize: maxSize);

        Assert.Equal(expected, placed);
        Assert.Equal(expected, atlas.Tiles.Count);
        // The maximum wins over rounding to 64: with a limit of 60 or 30 even the smallest
        // multiple of 64 would be too large.
        Assert.True(atlas.Width <= maxSize && atlas.Height <= maxSize);
        foreach (var tile in atlas.Tiles)
        {
            Assert.True(tile.Atlas.X + tile.Atlas.Width + AdditionalLightShadowAtlas.TilePadding <= atlas.Width);
            Assert.True(tile.Atlas.Y + tile.Atlas.Height + AdditionalLightShadowAtlas.TilePadding <= atlas.Height);
        }
    }

    [Fact]
    public void The_texture_grows_at_once_and_shrinks_only_after_120_frames_at_less_than_half()
    {
        // The extent is a value that carries its size and its count of small frames between calls,
        // so the whole test has to use this one variable. Each Fit call counts as a frame.
        var extent = default(RetainedTextureExtent);
        Assert.Equal(512, extent.Fit(500, 64, 4096));

        // 119 small frames keep 512; the 120th shrinks.
        for (var frame = 1; frame < RetainedTextureExtent.ShrinkFrames; frame++)
        {
            Assert.Equal(512, extent.Fit(64, 64, 4096));
        }

        Assert.Equal(64, extent.Fit(64, 64, 4096));

        // One frame needing more than half resets the count.
        extent.Fit(500, 64, 4096);
        for (var frame = 0; frame < 100; frame++)
        {
            extent.Fit(64, 64, 4096);
        }

        // 300 exceeds 256, half of the current 512, so the size stays and the 100 small frames
        // before it no longer count. Had they counted, the loop below would shrink at its 20th
        // frame.
        Assert.Equal(512, extent.Fit(300, 64, 4096));
        for (var frame = 1; frame < RetainedTextureExtent.ShrinkFrames; frame++)
        {
            Assert.Equal(512, extent.Fit(64, 64, 4096));
        }

        Assert.Equal(64, extent.Fit(64, 64, 4096));
        // The maximum also caps growth: 5000 is asked for and 100 is returned, although that is no
        // multiple of 64.
        Assert.Equal(100, extent.Fit(5000, 64, 100));
    }

    [Fact]
    public void An_empty_frame_still_gets_a_64_texel_texture()
    {
        var atlas = new AdditionalLightShadowAtlas();
        // Starting at index 1 skips the only light, so nothing is placed, yet the size must remain
        // one that a texture can be created with.
        Assert.Equal(0, atlas.Build([MainLight()], firstLight: 1, maxSize: 4096));
        Assert.Equal((64, 64), (atlas.Width, atlas.Height));
    }

    [Fact]
    public void The_world_to_tile_matrix_maps_a_pixel_centre_to_its_atlas_texel_centre_at_depth_one_half()
    {
        var view = MatrixMath.WorldToCamera(MatrixMath.TRS(new Vector3(1f, 2f, -8f), Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0f), Vector3.One));
        var projection = MatrixMath.Perspective(60f, 640f / 360f, 0.1f, 100f);
        var viewProjection = MatrixMath.Mul(projection, view);
        var inverse = MatrixMath.Inverse(viewProjection);
        var source = new PixelRect(200, 100, 120, 80);
        var atlasRect = new PixelRect(34, 2, 120, 80);
        // Source and atlas rectangles have the same size and differ only in origin, so the matrix
        // has to shift pixels by -166 and -98 and not scale them.
        var matrix = AdditionalLightShadowAtlas.GetWorldToTile(viewProjection, new Vector2(640f, 360f), source, atlasRect, 256, 128);
        // The first and last pixels of the source rectangle (200 + 120 - 1 = 319, 100 + 80 - 1 =
        // 179) and one inside it.
        foreach (var (px, py) in new[] { (200, 100), (259, 140), (319, 179) })
        {
            // Depth 0.4 would become 0.7 under the usual half scale and bias, so the 0.5 expected
            // below shows that the matrix discards the point's own depth.
            var ndc = new Vector3((px + 0.5f) / 640f * 2f - 1f, (py + 0.5f) / 360f * 2f - 1f, 0.4f);
            var world = MatrixMath.MultiplyPoint(inverse, ndc);
            var tile = MatrixMath.MultiplyPoint4(matrix, world);
            // MultiplyPoint4 leaves w undivided and the projection is a perspective one, so the
            // division has to happen here.
            var uv = new Vector3(tile.X, tile.Y, tile.Z) / tile.W;
            // For pixel 200 this is (200 - 200 + 34 + 0.5) / 256, the centre of texel 34.
            Assert.Equal((px - source.X + atlasRect.X + 0.5f) / 256f, uv.X, 4);
            Assert.Equal((py - source.Y + atlasRect.Y + 0.5f) / 128f, uv.Y, 4);
            Assert.Equal(0.5f, uv.Z, 5);
        }
    }

    [Fact]
    public void Shadow_parameters_are_set_for_placed_host_lights_only()
    {
        var atlas = new AdditionalLightShadowAtlas();
        atlas.Build([MainLight(), Point(3, 0f, 0f, 50f, 50f), Point(0, 60f, 0f, 50f, 50f)], firstLight: 1, maxSize: 4096);
        atlas.PrepareConstants(Matrix4x4.Identity, new Vector2(640f, 360f), 0.8f);

        var parameters = atlas.ShadowParams;
        // Parameters are indexed by host light, not by list position. X holds the strength and W
        // the tile: host light 3 was placed as tile 0 and host light 0 as tile 1.
        Assert.Equal(new Vector4(0.8f, 0f, 0f, 0f), parameters[3]);
        Assert.Equal(new Vector4(0.8f, 0f, 0f, 1f), parameters[0]);
        for (var i = 0; i < parameters.Count; i++)
        {
            if (i is not 0 and not 3)
            {
                Assert.Equal(AdditionalLightShadowAtlas.NoShadow, parameters[i]);
            }
        }
    }

    // Sequences of the visibility passes for 0 to 7 additional lights, with and without a main light.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    public void Channels_follow_the_main_light_in_slot_order(int additional, int textures)
    {
        // Slot 0 is reserved for the main light, so four additional lights use slots 1 to 4 and
        // slot 4 already needs a second texture.
        Assert.Equal(textures, StencilShadowRenderPass.GetVisibilityTextureCount(additional));
        foreach (var firstAdditional in new[] { 0, 1 })
        {
            var seen = new HashSet<int>();
            for (var i = firstAdditional; i < firstAdditional + additional; i++)
            {
                var slot = StencilShadowRenderPass.GetVisibilitySlot(i, firstAdditional);
                Assert.InRange(slot, 1, 7);
                Assert.True(seen.Add(slot), "two lights share a channel");
                Assert.True(slot / 4 < textures, "a light's channel lies beyond the recorded textures");
                // slot / 4 selects the texture and slot % 4 the channel, and the four channel
                // passes are numbered consecutively from the R pass.
                Assert.Equal(StencilShadowRenderPass.WriteShadowRPass + slot % 4, StencilShadowRenderPass.GetVisibilityPass(i, firstAdditional));
            }

            if (firstAdditional == 1)
            {
                Assert.Equal(0, StencilShadowRenderPass.GetVisibilitySlot(0, 1));
                Assert.Equal(StencilShadowRenderPass.WriteMainVisibilityPass, StencilShadowRenderPass.GetVisibilityPass(0, 1));
            }
        }

        // The first additional light writes channel G of texture 0 (R is the main light's, even without one);
        // the fourth opens texture 1 at R.
        Assert.Equal(18, StencilShadowRenderPass.GetVisibilityPass(0, 0));
        // With a main light in front, index 4 is the fourth additional light: slot 4, channel 4 %
        // 4 = 0, hence the R pass itself.
        Assert.Equal(17, StencilShadowRenderPass.GetVisibilityPass(4, 1));
    }

    private static void AssertNoOverlap(IReadOnlyList<AdditionalLightShadowAtlas.Tile> tiles)
    {
        for (var a = 0; a < tiles.Count; a++)
        {
            for (var b = a + 1; b < tiles.Count; b++)
            {
                var p = tiles[a].Atlas;
                var q = tiles[b].Atlas;
                // Each tile owns its padding, so neighbours must be 4 texels apart. Separation
                // along one axis is enough.
                var apart = p.X + p.Width + 2 * AdditionalLightShadowAtlas.TilePadding <= q.X || q.X + q.Width + 2 * AdditionalLightShadowAtlas.TilePadding <= p.X
                    || p.Y + p.Height + 2 * AdditionalLightShadowAtlas.TilePadding <= q.Y || q.Y + q.Height + 2 * AdditionalLightShadowAtlas.TilePadding <= p.Y;
                Assert.True(apart, $"tiles {a} and {b} overlap or touch: {p} and {q}");
            }
        }
    }
}
