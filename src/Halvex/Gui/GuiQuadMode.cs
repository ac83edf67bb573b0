namespace Halvex.Gui;

/// <summary>How the batch shader colours a quad (the values are read by shaders/halvex/Gui.shader).</summary>
internal enum GuiQuadMode : uint
{
    /// <summary>The quad's colour; no texture is sampled.</summary>
    Solid = 0,

    /// <summary>An sRGB-encoded RGBA texture times the colour.</summary>
    Texture = 1,

    /// <summary>Glyph coverage from the atlas's red channel as alpha, times the colour.</summary>
    Glyph = 2,
}
