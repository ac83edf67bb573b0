/*
 * Stores all slices one after another in a single CPU array and uploads them to a GL array
 * texture. SetPixels32 and SetPixelData change only the CPU copy; the GPU sees the edits at the
 * next Apply. Apply sends every slice, so it is cheaper to edit several slices and call it once.
 * It can also drop the CPU copy, after which further edits and uploads throw.
 */
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>A 2D texture array filled from the CPU, one slice at a time; rows bottom-up.</summary>
public sealed unsafe class Texture2DArray : Texture
{
    private byte[]? pixels;

    public Texture2DArray(int width, int height, int slices, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string? name = null)
        : base(width, height, name)
    {
        if (slices <= 0 || slices > Device.MaxTextureArraySlices)
        {
            throw new ArgumentOutOfRangeException(nameof(slices), $"A texture array needs 1..{Device.MaxTextureArraySlices} slices, not {slices}.");
        }

        Slices = slices;
        Format = format;
        var info = GlFormats.Texture(format);
        BytesPerPixel = info.BytesPerPixel;
        MipCount = mipChain ? FullMipCount(width, height) : 1;
        GlTarget = GLEnum.Texture2DArray;
        GlInternalFormat = info.Internal;
        // MipCount must be set by now: it sizes the immutable storage below and selects the
        // filters in ApplySampling.
        Handle = Gl.CreateTexture(TextureTarget.Texture2DArray);
        Gl.TextureStorage3D(Handle, (uint)MipCount, (SizedInternalFormat)info.Internal, (uint)width, (uint)height, (uint)slices);
        pixels = new byte[width * height * BytesPerPixel * slices];
        ApplySampling();
        ApplyLabel();
        // Uploads the zeroed array so that level 0 has defined contents; smaller levels are not
        // written until an Apply with updateMipmaps.
        Apply(false);
    }

    public int Slices { get; }

    public TextureFormat Format { get; }

    public int BytesPerPixel { get; }

    public bool IsReadable => pixels is not null;

    public override TextureDimension Dimension => TextureDimension.Tex2DArray;

    private int SliceBytes => Width * Height * BytesPerPixel;

    /// <summary>Replaces one slice's level-0 pixels with raw data in the texture's format.</summary>
    public void SetPixelData<T>(ReadOnlySpan<T> data, int slice)
        where T : unmanaged
    {
        ThrowIfDisposed();
        // The unsigned cast turns a negative slice into a huge number, so one comparison covers
        // both ends.
        if ((uint)slice >= (uint)Slices)
        {
            throw new ArgumentOutOfRangeException(nameof(slice), $"Slice {slice} is outside {this} ({Slices} slices).");
        }

        var target = RequireReadable();
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(data);
        // Compared in bytes, so any unmanaged element type works: a 4x4 RGBA32 slice takes 16
        // Color32 values or 64 bytes, and slice 2 starts at byte 128.
        if (bytes.Length != SliceBytes)
        {
            throw new ArgumentException($"{this} needs {SliceBytes} bytes per slice; {bytes.Length} were given.", nameof(data));
        }

        bytes.CopyTo(target.AsSpan(slice * SliceBytes));
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors, int slice)
    {
        if (Format != TextureFormat.RGBA32)
        {
            throw new InvalidOperationException($"{this} is {Format}; SetPixels32 needs RGBA32.");
        }

        SetPixelData(colors, slice);
    }

    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDisposed();
        Device.CheckThread();
        var data = RequireReadable();
        var info = GlFormats.Texture(Format);
        // Rows are tightly packed; GL's default alignment of 4 would expect padding after rows
        // whose byte length is not a multiple of 4.
        Gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        // Pinned so the garbage collector cannot move the array while GL reads from it.
        fixed (byte* p = data)
        {
            Gl.TextureSubImage3D(Handle, 0, 0, 0, 0, (uint)Width, (uint)Height, (uint)Slices, info.Format, info.Type, p);
        }

        if (updateMipmaps && MipCount > 1)
        {
            Gl.GenerateTextureMipmap(Handle);
        }

        if (makeNoLongerReadable)
        {
            // Permanent, since only the constructor allocates the array.
            pixels = null;
        }
    }

    private byte[] RequireReadable() =>
        pixels ?? throw new InvalidOperationException($"{this} is not readable: it was applied with makeNoLongerReadable.");
}
