using Halvex.Diagnostics;

namespace Halvex.Gui;

/// <summary>
/// CPU side of the glyph atlas: 8-bit coverage pages filled on demand, one glyph per (face, pixel size,
/// glyph), packed on shelves. Pages only grow during a frame, because quads recorded earlier in the frame
/// point into them; when every page is full the glyph is dropped for that frame and the whole atlas
/// starts over at the next frame's repaint. The renderer uploads pages whose revision changed.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;

    /// <summary>Larger text is drawn by scaling glyphs rasterised at this size.</summary>
    public const int MaxPixelSize = 256;

    private const int Padding = 1;

    private readonly Dictionary<GlyphKey, GlyphSlot> slots = new(512);
    private readonly List<Page> pages = new(4);
    private bool overflowed;
    private bool warned;

    public GlyphAtlas(int maxPages = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPages);
        MaxPages = maxPages;
    }

    public int MaxPages { get; }

    public int PageCount => pages.Count;

    /// <summary>Glyphs rasterised so far (for statistics and tests).</summary>
    public int GlyphCount => slots.Count;

    /// <summary>How often the atlas was emptied because it ran full.</summary>
    public int Resets { get; private set; }

    public byte[] PagePixels(int page) => pages[page].Pixels;

    public int PageRevision(int page) => pages[page].Revision;

    /// <summary>Called before a repaint: a full atlas starts over, so this frame's text fits again.</summary>
    public void BeginFrame()
    {
        if (!overflowed)
        {
            return;
        }

        overflowed = false;
        Resets++;
        slots.Clear();
        foreach (var page in pages)
        {
            page.Clear();
        }
    }

    /// <summary>The slot of a glyph, rasterising it first when needed; false when the atlas is full this frame.</summary>
    public bool TryGet(GuiFont font, int quarterPixels, int glyph, out GlyphSlot slot)
    {
        var key = new GlyphKey(font.Id, quarterPixels, glyph);
        if (slots.TryGetValue(key, out slot))
        {
            return true;
        }

        var scale = quarterPixels * 0.25f / font.UnitsPerEm;
        font.GetBitmapBox(glyph, scale, out var x0, out var y0, out var x1, out var y1);
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0)
        {
            slot = new GlyphSlot(-1, 0, 0, 0, 0, 0, 0);
            slots.Add(key, slot);
            return true;
        }

        if (!Allocate(width, height, out var pageIndex, out var x, out var y))
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"The GUI glyph atlas is full ({MaxPages} pages of {PageSize}x{PageSize}); it starts over next frame.");
            }

            overflowed = true;
            slot = default;
            return false;
        }

        var page = pages[pageIndex];
        font.Rasterize(glyph, scale, page.Pixels.AsSpan(y * PageSize + x), width, height, PageSize);
        page.Revision++;
        slot = new GlyphSlot(pageIndex, x, y, width, height, x0, y0);
        slots.Add(key, slot);
        return true;
    }

    private bool Allocate(int width, int height, out int pageIndex, out int x, out int y)
    {
        var w = width + Padding;
        var h = height + Padding;
        for (pageIndex = 0; pageIndex < pages.Count; pageIndex++)
        {
            if (pages[pageIndex].TryAllocate(w, h, out x, out y))
            {
                return true;
            }
        }

        if (pages.Count < MaxPages && w <= PageSize && h <= PageSize)
        {
            pages.Add(new Page());
            pageIndex = pages.Count - 1;
            return pages[pageIndex].TryAllocate(w, h, out x, out y);
        }

        x = y = 0;
        return false;
    }

    private sealed class Page
    {
        private readonly List<Shelf> shelves = new(64);
        private int bottom;

        public byte[] Pixels { get; } = new byte[PageSize * PageSize];

        public int Revision { get; set; } = 1;

        public void Clear()
        {
            Array.Clear(Pixels);
            shelves.Clear();
            bottom = 0;
            Revision++;
        }

        public bool TryAllocate(int width, int height, out int x, out int y)
        {
            // The first shelf that is tall enough without wasting much height, else a new one.
            for (var i = 0; i < shelves.Count; i++)
            {
                var shelf = shelves[i];
                if (shelf.Height >= height && shelf.Height <= height + height / 4 + 2 && shelf.Cursor + width <= PageSize)
                {
                    x = shelf.Cursor;
                    y = shelf.Y;
                    shelves[i] = shelf with { Cursor = shelf.Cursor + width };
                    return true;
                }
            }

            if (bottom + height > PageSize || width > PageSize)
            {
                x = y = 0;
                return false;
            }

            shelves.Add(new Shelf(bottom, height, width));
            x = 0;
            y = bottom;
            bottom += height;
            return true;
        }
    }

    private readonly record struct Shelf(int Y, int Height, int Cursor);
}
