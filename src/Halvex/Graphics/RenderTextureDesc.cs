/*
 * Holds the size, formats, sample count, dimension and slice count of a render texture as an
 * immutable value. The constructor stores its arguments as given, and the init accessors let a
 * with expression copy a descriptor and change single values. Equals, GetHashCode and both
 * operators rest on the same seven values, so a new value that tells textures apart has to go into
 * Equals and GetHashCode together. A default descriptor bypasses the constructor's default
 * arguments and has 0 for size, samples and slices.
 */
namespace Halvex.Graphics;

/// <summary>
/// What a render texture holds. Equal descriptors describe interchangeable textures, so the descriptor
/// is a pool key; <see cref="Name"/> is only a label and takes no part in equality.
/// </summary>
public readonly struct RenderTextureDesc : IEquatable<RenderTextureDesc>
{
    public RenderTextureDesc(
        int width,
        int height,
        RenderTextureFormat colorFormat = RenderTextureFormat.RGBA8,
        DepthStencilFormat depthStencilFormat = DepthStencilFormat.None,
        int msaaSamples = 1,
        TextureDimension dimension = TextureDimension.Tex2D,
        int slices = 1,
        string? name = null)
    {
        Width = width;
        Height = height;
        ColorFormat = colorFormat;
        DepthStencilFormat = depthStencilFormat;
        MsaaSamples = msaaSamples;
        Dimension = dimension;
        Slices = slices;
        Name = name;
    }

    public int Width { get; init; }

    public int Height { get; init; }

    public RenderTextureFormat ColorFormat { get; init; }

    public DepthStencilFormat DepthStencilFormat { get; init; }

    /// <summary>1 for no multisampling.</summary>
    public int MsaaSamples { get; init; }

    public TextureDimension Dimension { get; init; }

    /// <summary>Slices of a 2D array target (1 for 2D).</summary>
    public int Slices { get; init; }

    public string? Name { get; init; }

    /// <summary>
    /// False for a depth-only target, and for a default descriptor too, since None is the enum's
    /// zero value.
    /// </summary>
    public bool HasColor => ColorFormat != RenderTextureFormat.None;

    public bool HasDepth => DepthStencilFormat != DepthStencilFormat.None;

    public bool HasStencil => DepthStencilFormat.HasStencil;

    /// <summary>A camera-style target: RGBA8 colour with D24S8 depth-stencil.</summary>
    public static RenderTextureDesc Camera(int width, int height, DepthStencilFormat depth = DepthStencilFormat.D24S8, int msaaSamples = 1) =>
        new(width, height, RenderTextureFormat.RGBA8, depth, msaaSamples);

    public bool Equals(RenderTextureDesc other) =>
        Width == other.Width && Height == other.Height && ColorFormat == other.ColorFormat
        && DepthStencilFormat == other.DepthStencilFormat && MsaaSamples == other.MsaaSamples
        && Dimension == other.Dimension && Slices == other.Slices;

    public override bool Equals(object? obj) => obj is RenderTextureDesc other && Equals(other);

    /// <summary>
    /// Must not include Name: equal descriptors with different labels would then hash differently,
    /// and a dictionary lookup would miss.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Width, Height, ColorFormat, DepthStencilFormat, MsaaSamples, Dimension, Slices);

    public static bool operator ==(RenderTextureDesc a, RenderTextureDesc b) => a.Equals(b);

    public static bool operator !=(RenderTextureDesc a, RenderTextureDesc b) => !a.Equals(b);

    /// <summary>
    /// A 1920 by 1080 camera target with 4 samples prints "1920x1080 RGBA8/D24S8 x4"; a 2D array
    /// adds its slice count, such as " [6]".
    /// </summary>
    public override string ToString() =>
        $"{Width}x{Height} {ColorFormat}/{DepthStencilFormat}" + (MsaaSamples > 1 ? $" x{MsaaSamples}" : string.Empty)
        + (Dimension == TextureDimension.Tex2DArray ? $" [{Slices}]" : string.Empty);
}
