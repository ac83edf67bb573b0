namespace Halvex.Gui;

/// <summary>A glyph of one face rasterised at one pixel size (in quarter pixels).</summary>
internal readonly record struct GlyphKey(int Font, int QuarterPixels, int Glyph);
