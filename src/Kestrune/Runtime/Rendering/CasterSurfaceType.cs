namespace Kestrune.Runtime.Rendering;

/// <summary>How a material's surface lets light through, as far as shadows are concerned.</summary>
public enum CasterSurfaceType : byte
{
    Opaque = 0,

    /// <summary>Alpha-clipped: holes where the texture's alpha is below the cut-off.</summary>
    Cutout = 1,

    Transparent = 2,
}
