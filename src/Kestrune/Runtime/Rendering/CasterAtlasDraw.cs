using Halvex.Graphics;
using Halvex.Rendering;

namespace Kestrune.Runtime.Rendering;

/// <summary>One sub-mesh drawn into (or, for back faces, next to) an atlas tile, with its material and pass.</summary>
public readonly record struct CasterAtlasDraw(Renderer Renderer, Material Material, int Submesh, int Pass);

/// <summary>The atlas layer a draw list fills.</summary>
public enum AtlasLayer
{
    Depth = 0,
    Translucent = 1,
    Coverage = 2,
}
