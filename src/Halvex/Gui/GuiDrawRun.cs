using Halvex.Graphics;

namespace Halvex.Gui;

/// <summary>
/// Consecutive batched quads drawn with one texture: a texture object, an atlas page (Texture null), or
/// neither when every quad in the run is solid.
/// </summary>
internal readonly record struct GuiDrawRun(Texture? Texture, int AtlasPage, int Start, int Count)
{
    public bool HasTexture => Texture is not null || AtlasPage >= 0;
}
