/*
 * Identifies a framebuffer object by value: four colour slots and one depth slot, each a texture
 * handle with a slice, plus a stencil flag. For describes a single render texture and goes through
 * the constructor, which fills unused slots with fixed values so that equal attachment sets
 * compare equal. Equality and hashing make the key usable in a hash lookup, and Uses tells whether
 * a key refers to a given texture handle.
 */
namespace Halvex.Graphics;

/// <summary>The attachments of one cached framebuffer object.</summary>
internal readonly struct FramebufferKey : IEquatable<FramebufferKey>
{
    public const int MaxColors = 4;

    public readonly uint Color0;
    public readonly uint Color1;
    public readonly uint Color2;
    public readonly uint Color3;
    public readonly int ColorSlice0;
    public readonly int ColorSlice1;
    public readonly int ColorSlice2;
    public readonly int ColorSlice3;
    public readonly uint Depth;
    public readonly int DepthSlice;
    public readonly bool DepthHasStencil;

    public FramebufferKey(ReadOnlySpan<uint> colors, ReadOnlySpan<int> colorSlices, uint depth, int depthSlice, bool depthHasStencil)
    {
        // Missing colours become handle 0 and missing slices -1, so a key built from two colours
        // holds (a, b, 0, 0). Entries past the fourth are ignored.
        Color0 = colors.Length > 0 ? colors[0] : 0;
        Color1 = colors.Length > 1 ? colors[1] : 0;
        Color2 = colors.Length > 2 ? colors[2] : 0;
        Color3 = colors.Length > 3 ? colors[3] : 0;
        ColorSlice0 = colorSlices.Length > 0 ? colorSlices[0] : -1;
        ColorSlice1 = colorSlices.Length > 1 ? colorSlices[1] : -1;
        ColorSlice2 = colorSlices.Length > 2 ? colorSlices[2] : -1;
        ColorSlice3 = colorSlices.Length > 3 ? colorSlices[3] : -1;
        Depth = depth;
        DepthSlice = depthSlice;
        DepthHasStencil = depthHasStencil;
    }

    public static FramebufferKey For(RenderTexture texture, int slice)
    {
        Span<uint> colors = [texture.ColorHandle];
        Span<int> slices = [slice];
        // Without a colour texture the colour span is empty and Color0 becomes 0, while
        // ColorSlice0 still receives the slice and takes part in equality.
        return new FramebufferKey(texture.ColorHandle != 0 ? colors : default, slices, texture.DepthHandle, slice, texture.HasStencil);
    }

    /// <summary>
    /// Any index outside 0 to 2, negative ones included, reads slot 3.
    /// </summary>
    public uint Color(int i) => i switch { 0 => Color0, 1 => Color1, 2 => Color2, _ => Color3 };

    public int ColorSlice(int i) => i switch { 0 => ColorSlice0, 1 => ColorSlice1, 2 => ColorSlice2, _ => ColorSlice3 };

    /// <summary>
    /// Handle 0 marks an empty slot; without the first test it would match any key that has one.
    /// </summary>
    public bool Uses(uint handle) => handle != 0 && (Color0 == handle || Color1 == handle || Color2 == handle || Color3 == handle || Depth == handle);

    public bool Equals(FramebufferKey o) =>
        Color0 == o.Color0 && Color1 == o.Color1 && Color2 == o.Color2 && Color3 == o.Color3
        && ColorSlice0 == o.ColorSlice0 && ColorSlice1 == o.ColorSlice1 && ColorSlice2 == o.ColorSlice2 && ColorSlice3 == o.ColorSlice3
        && Depth == o.Depth && DepthSlice == o.DepthSlice && DepthHasStencil == o.DepthHasStencil;

    public override bool Equals(object? obj) => obj is FramebufferKey o && Equals(o);

    /// <summary>
    /// DepthHasStencil is left out, which the hash contract allows: keys differing only there share
    /// a hash and Equals separates them.
    /// </summary>
    public override int GetHashCode() =>
        HashCode.Combine(HashCode.Combine(Color0, Color1, Color2, Color3), HashCode.Combine(ColorSlice0, ColorSlice1, ColorSlice2, ColorSlice3), Depth, DepthSlice);
}
