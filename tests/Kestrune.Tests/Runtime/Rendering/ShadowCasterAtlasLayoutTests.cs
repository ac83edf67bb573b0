/*
 * Checks how ShadowCasterAtlasLayout turns requested tile sizes into non-overlapping rectangles in
 * a square atlas. The usual sequence is Reset with a resolution and options, Add for each request,
 * Pack, and then reading rectangles by the index that Add returned. Slot sizes can already be read
 * before Pack, but Pack shrinks them when the requests do not fit. Power-of-two slots and
 * continuous sizes in 16-texel steps are both covered, each with uniform and with farthest-first
 * shrinking.
 */
using Halvex.Graphics;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

public sealed class ShadowCasterAtlasLayoutTests
{
    /// <summary>
    /// 1536 lies exactly between 1024 and 2048 and goes up. 20 is closer to 16 than to 32, yet
    /// gives 32, because 32 is the smallest resolution; -5 ends at the same floor.
    /// </summary>
    [Theory]
    [InlineData(1000, 1024)]
    [InlineData(1536, 2048)]
    [InlineData(20, 32)]
    [InlineData(4096, 4096)]
    [InlineData(-5, 32)]
    public void Resolution_is_the_nearest_power_of_two_with_ties_going_up(int asked, int expected)
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(asked);
        Assert.Equal(expected, layout.Resolution);
    }

    [Fact]
    public void Max_tile_size_is_a_power_of_two_between_32_and_the_resolution()
    {
        // The three calls cover the upper clamp (5000 to the resolution), the lower clamp (0 to
        // 32) and a value between powers of two (300 to 256).
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(1024, 5000, false);
        Assert.Equal(1024, layout.MaxTileSize);
        layout.Reset(1024, 0, false);
        Assert.Equal(32, layout.MaxTileSize);
        layout.Reset(1024, 300, false);
        Assert.Equal(256, layout.MaxTileSize);
    }

    /// <summary>
    /// Without continuous sizes a request rounds up to a power of two, so 33 becomes 64. With them
    /// it rounds up to a multiple of 16, so 33 becomes 48 and 100 becomes 112. Both modes stay
    /// within 32 and the maximum tile size of 512, and NaN must land on the minimum instead of
    /// spreading into the packing.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 32)]
    [InlineData(31f, false, 32)]
    [InlineData(32f, false, 32)]
    [InlineData(33f, false, 64)]
    [InlineData(33f, true, 48)]
    [InlineData(100f, true, 112)]
    [InlineData(511.5f, false, 512)]
    [InlineData(512f, false, 512)]
    [InlineData(9000f, false, 512)]
    [InlineData(9000f, true, 512)]
    [InlineData(float.NaN, false, 32)]
    [InlineData(float.PositiveInfinity, true, 512)]
    public void Requests_are_quantized_to_slots(float size, bool continuous, int slot)
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(1024, 512, false, continuous);
        var index = layout.Add(size);
        Assert.Equal(slot, layout.GetSlotSize(index));
    }

    [Fact]
    public void Four_quarter_slots_follow_the_z_order_curve_in_request_order()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(1024);
        for (var i = 0; i < 4; i++)
        {
            layout.Add(512f);
        }

        layout.Pack();
        // The curve steps along x before y: right neighbour first, then the next row. Equal slots
        // keep request order, so index and quadrant match.
        Assert.Equal(new PixelRect(0, 0, 512, 512), Rect(layout, 0));
        Assert.Equal(new PixelRect(512, 0, 512, 512), Rect(layout, 1));
        Assert.Equal(new PixelRect(0, 512, 512, 512), Rect(layout, 2));
        Assert.Equal(new PixelRect(512, 512, 512, 512), Rect(layout, 3));
    }

    [Fact]
    public void Larger_slots_are_placed_first_and_nothing_overlaps()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(512);
        // 40 rounds up to 64, and the slots then cover 174080 of 262144 texels, so nothing has to
        // shrink. The two 256 slots are requests 1 and 7, which must come first although smaller
        // requests were added before and between them.
        float[] sizes = [40f, 256f, 32f, 128f, 64f, 128f, 32f, 256f];
        foreach (var size in sizes)
        {
            layout.Add(size);
        }

        layout.Pack();
        Assert.Equal(new PixelRect(0, 0, 256, 256), Rect(layout, 1));
        Assert.Equal(new PixelRect(256, 0, 256, 256), Rect(layout, 7));
        AssertDisjointAndInside(layout, 512);
    }

    [Fact]
    public void Uniform_shrinking_halves_the_whole_set_until_it_fits()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(1024, 1024, shrinkDistantFirst: false);
        // Five 512 slots need 1.25 atlases: everything halves once to 256.
        for (var i = 0; i < 5; i++)
        {
            // The second argument is the distance. It differs for each request here, and uniform
            // shrinking must still give them all the same size.
            layout.Add(512f, i);
        }

        layout.Pack();
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(256, layout.GetSlotSize(i));
            Assert.True(layout.TryGetRect(i, out _));
        }

        AssertDisjointAndInside(layout, 1024);
    }

    [Fact]
    public void Uniform_shrinking_stops_at_the_smallest_slot_and_leaves_the_rest_unplaced()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(64);
        // Four 32 cells fit; the fifth and sixth stay unplaced.
        for (var i = 0; i < 6; i++)
        {
            // Six 64 slots halve once to 32, the smallest size, and would still need 1.5 atlases.
            // Since equal slots are placed in request order, the last two are the ones left out.
            layout.Add(64f);
        }

        layout.Pack();
        var placed = 0;
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(32, layout.GetSlotSize(i));
            placed += layout.TryGetRect(i, out _) ? 1 : 0;
        }

        Assert.Equal(4, placed);
        Assert.False(layout.TryGetRect(4, out _));
        Assert.False(layout.TryGetRect(5, out _));
    }

    [Fact]
    public void Farthest_first_shrinking_keeps_nearer_casters_at_full_size()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(1024, 1024, shrinkDistantFirst: true);
        var near = layout.Add(512f, 2f);
        var nearToo = layout.Add(512f, 2f);
        var far = layout.Add(512f, 30f);
        var farToo = layout.Add(512f, 30f);
        var farthest = layout.Add(512f, 90f);
        layout.Pack();

        // Halving only the farthest gives 4.25 quarters; halving the 30 m group too gives 2.75 quarters: fits.
        Assert.Equal(512, layout.GetSlotSize(near));
        Assert.Equal(512, layout.GetSlotSize(nearToo));
        // Halving just one of the two 30 m requests would already fit, at 3.5 quarters. Both must
        // be 256 because requests at the same distance shrink as a group.
        Assert.Equal(256, layout.GetSlotSize(far));
        Assert.Equal(256, layout.GetSlotSize(farToo));
        Assert.Equal(256, layout.GetSlotSize(farthest));
        AssertDisjointAndInside(layout, 1024);
    }

    [Fact]
    public void Farthest_first_shrinking_halves_a_big_slot_so_a_small_one_fits_beside_it()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(64, 64, shrinkDistantFirst: true);
        // The big slot fills the atlas alone, so the two requests need 1.25 atlases. The big one
        // is also the farther one, and one halving leaves two 32 cells in use out of four.
        var big = layout.Add(64f, 5f);
        var small = layout.Add(32f, 1f);
        layout.Pack();
        Assert.Equal(32, layout.GetSlotSize(big));
        Assert.Equal(32, layout.GetSlotSize(small));
        Assert.True(layout.TryGetRect(big, out _));
        Assert.True(layout.TryGetRect(small, out _));
        AssertDisjointAndInside(layout, 64);
    }

    [Fact]
    public void Mixed_slots_that_fill_the_atlas_exactly_all_land()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(128);
        // Three 64 slots take three quarters; the two 32 slots share the last quarter.
        layout.Add(64f);
        // The slots cover 14336 of 16384 texels, so all of them can land without halving, provided
        // the small ones go into the quarter that the 64 slots leave free.
        layout.Add(64f);
        layout.Add(64f);
        layout.Add(32f);
        layout.Add(32f);
        layout.Pack();
        for (var i = 0; i < 5; i++)
        {
            Assert.True(layout.TryGetRect(i, out _));
        }

        AssertDisjointAndInside(layout, 128);
    }

    [Fact]
    public void Continuous_sizes_fit_on_shelves_at_full_size_when_there_is_room()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(256, 256, false, continuousTileSizes: true);
        var a = layout.Add(100f);
        var b = layout.Add(70f);
        var c = layout.Add(40.5f);
        layout.Pack();

        // The slots are 112, 80 and 48 wide, 240 texels together, so one shelf of 256 holds them
        // and each x is the sum of the widths before it.
        Assert.Equal(new PixelRect(0, 0, 112, 112), Rect(layout, a));
        Assert.Equal(new PixelRect(112, 0, 80, 80), Rect(layout, b));
        Assert.Equal(new PixelRect(192, 0, 48, 48), Rect(layout, c));
        // The used size is the ceiling of the asked size, not the 16-aligned slot.
        Assert.Equal(100, layout.GetUsedSize(a));
        Assert.Equal(70, layout.GetUsedSize(b));
        Assert.Equal(41, layout.GetUsedSize(c));
    }

    [Fact]
    public void Continuous_sizes_shrink_by_one_common_scale_until_they_fit()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(256, 256, false, continuousTileSizes: true);
        for (var i = 0; i < 4; i++)
        {
            layout.Add(200f);
        }

        layout.Pack();
        // Equal requests under one common scale must end with equal used sizes, so the first one
        // serves as the reference for the rest.
        var used = layout.GetUsedSize(0);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(layout.TryGetRect(i, out _));
            Assert.Equal(used, layout.GetUsedSize(i));
        }

        // Two of them side by side must fit in 256 texels; the scale should not give away much more.
        Assert.InRange(used, 100, 128);
        AssertDisjointAndInside(layout, 256);
    }

    [Fact]
    public void Continuous_farthest_first_shrinks_distant_requests_more()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(256, 256, true, continuousTileSizes: true);
        // Two 200-texel tiles cannot share a 256 atlas, so shrinking is forced. Only the order of
        // the resulting sizes is checked, not the exact values.
        var near = layout.Add(200f, 1f);
        var far = layout.Add(200f, 8f);
        layout.Pack();
        Assert.True(layout.TryGetRect(near, out _));
        Assert.True(layout.TryGetRect(far, out _));
        Assert.True(layout.GetUsedSize(near) > layout.GetUsedSize(far));
        AssertDisjointAndInside(layout, 256);
    }

    [Fact]
    public void Continuous_used_size_is_at_least_the_smallest_tile()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(256, 256, false, continuousTileSizes: true);
        var tiny = layout.Add(3f);
        layout.Pack();
        Assert.Equal(32, layout.GetUsedSize(tiny));
    }

    [Fact]
    public void Reset_forgets_the_previous_frame()
    {
        var layout = new ShadowCasterAtlasLayout();
        layout.Reset(256);
        layout.Add(64f);
        layout.Pack();
        layout.Reset(256);
        // Count and the indices start again from zero, and the new tile gets the origin, which the
        // earlier 64 tile would otherwise still occupy.
        Assert.Equal(0, layout.Count);
        var index = layout.Add(128f);
        layout.Pack();
        Assert.Equal(0, index);
        Assert.Equal(new PixelRect(0, 0, 128, 128), Rect(layout, 0));
    }

    /// <summary>
    /// Fails with the request index when there is no rectangle, so a missing placement is not
    /// reported as a wrong rectangle.
    /// </summary>
    private static PixelRect Rect(ShadowCasterAtlasLayout layout, int index)
    {
        Assert.True(layout.TryGetRect(index, out var rect), $"request {index} was not placed");
        return rect;
    }

    /// <summary>
    /// Compares each pair of placed requests once. Unplaced requests are skipped, so a test that
    /// needs all of them placed has to assert that itself.
    /// </summary>
    private static void AssertDisjointAndInside(ShadowCasterAtlasLayout layout, int resolution)
    {
        for (var i = 0; i < layout.Count; i++)
        {
            if (!layout.TryGetRect(i, out var a))
            {
                continue;
            }

            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= resolution && a.Y + a.Height <= resolution);
            for (var j = i + 1; j < layout.Count; j++)
            {
                if (!layout.TryGetRect(j, out var b))
                {
                    continue;
                }

                // The strict comparisons let tiles share an edge: for x ranges 0 to 512 and 512 to
                // 1024, 512 < 512 is false, so they do not overlap.
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"requests {i} {a} and {j} {b} overlap");
            }
        }
    }
}
