namespace Halvex.Import;

/// <summary>How a material's alpha is used.</summary>
public enum ModelAlphaMode
{
    /// <summary>Alpha is ignored; the surface is fully opaque.</summary>
    Opaque,

    /// <summary>Alpha-clipped: fragments below the cutoff are discarded, the rest are opaque.</summary>
    Mask,

    /// <summary>Alpha-blended (transparent).</summary>
    Blend,
}
