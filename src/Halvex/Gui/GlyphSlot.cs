namespace Halvex.Gui;

/// <summary>
/// Where a rasterised glyph lives in the atlas (page, texel box) and where its bitmap sits relative to the
/// pen on the baseline, in pixels (+Y down). Empty glyphs (spaces) have no page.
/// </summary>
internal readonly record struct GlyphSlot(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY)
{
    public bool IsEmpty => Page < 0;
}
