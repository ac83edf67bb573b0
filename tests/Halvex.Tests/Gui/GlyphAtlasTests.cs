/*
 * Checks how GlyphAtlas hands out slots, using real glyphs of the regular test font. One test asks
 * for the same glyph at equal and different sizes, then reads the page's coverage values. The
 * other fills a one-page atlas until it refuses glyphs, then calls BeginFrame twice to see when it
 * empties. Each test builds its own atlas; the font lives as long as the test instance.
 */
using Halvex.Gui;

namespace Halvex.Tests.Gui;

/// <summary>The glyph atlas: one slot per (face, size, glyph), never moved within a frame, and a full atlas starts over.</summary>
public sealed class GlyphAtlasTests : IDisposable
{
    private readonly GuiFont font = GuiFont.Load(FontMetrics.FontPath(bold: false));

    public void Dispose() => font.Dispose();

    [Fact]
    public void GlyphsAreRasterisedOncePerSizeIntoTheirSlots()
    {
        var atlas = new GlyphAtlas();
        var glyph = font.GlyphIndex('K');

        // The size argument is four times the pixel size, so 4 * 24 asks for a 24-pixel glyph.
        Assert.True(atlas.TryGet(font, 4 * 24, glyph, out var slot));
        Assert.True(atlas.TryGet(font, 4 * 24, glyph, out var again));
        Assert.True(atlas.TryGet(font, 4 * 36, glyph, out var larger));
        Assert.True(atlas.TryGet(font, 4 * 24, font.GlyphIndex(' '), out var space));

        Assert.Equal(slot, again);
        Assert.NotEqual(slot, larger);
        Assert.True(larger.Height > slot.Height);
        Assert.True(space.IsEmpty);
        // Four lookups but three distinct keys: K at 24, K at 36 and the space, which counts
        // although its slot is empty.
        Assert.Equal(3, atlas.GlyphCount);

        // The slot holds the glyph's coverage and nothing spills past it.
        var pixels = atlas.PagePixels(slot.Page);
        var covered = 0;
        for (var y = slot.Y; y < slot.Y + slot.Height; y++)
        {
            for (var x = slot.X; x < slot.X + slot.Width; x++)
            {
                covered += pixels[y * GlyphAtlas.PageSize + x] > 128 ? 1 : 0;
            }
        }

        Assert.True(covered > slot.Width * slot.Height / 5);
        Assert.Equal(0, pixels[(slot.Y + slot.Height) * GlyphAtlas.PageSize + slot.X]);
    }

    [Fact]
    public void AFullAtlasDropsGlyphsForTheFrameAndStartsOverAtTheNext()
    {
        var atlas = new GlyphAtlas(maxPages: 1);
        var slots = new List<GlyphSlot>();
        var refused = 0;
        // 'A' to 'z' is 58 code points: both alphabets and the six characters between them.
        for (var c = 'A'; c <= 'z'; c++)
        {
            if (atlas.TryGet(font, 4 * GlyphAtlas.MaxPixelSize, font.GlyphIndex(c), out var slot))
            {
                slots.Add(slot);
            }
            else
            {
                refused++;
            }
        }

        Assert.True(refused > 0, "256-pixel glyphs of a whole alphabet must overflow one page");
        Assert.Equal(1, atlas.PageCount);

        // Slots handed out this frame do not overlap (quads recorded earlier still point at them).
        for (var i = 0; i < slots.Count; i++)
        {
            for (var j = i + 1; j < slots.Count; j++)
            {
                var a = slots[i];
                var b = slots[j];
                // The comparisons are strict, so slots that merely share an edge do not count as
                // overlapping.
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"slots {a} and {b} overlap");
            }
        }

        // The refusals above are what make this call start over. Only 'z' is added afterwards and
        // it fits, so the next BeginFrame leaves Resets and GlyphCount at 1.
        atlas.BeginFrame();
        Assert.Equal(1, atlas.Resets);
        Assert.Equal(0, atlas.GlyphCount);
        Assert.True(atlas.TryGet(font, 4 * GlyphAtlas.MaxPixelSize, font.GlyphIndex('z'), out _));

        // An atlas that did not overflow keeps its glyphs.
        atlas.BeginFrame();
        Assert.Equal(1, atlas.Resets);
        Assert.Equal(1, atlas.GlyphCount);
    }
}
