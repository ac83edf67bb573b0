using Halvex.IO;
using Silk.NET.OpenGL;
using StbImageSharp;

namespace Halvex.Graphics;

/// <summary>
/// A 2D texture filled from the CPU. Pixel edits go to a CPU copy and reach the GPU on <see cref="Apply"/>;
/// rows are stored bottom-up (row 0 is the bottom of the image, as GL samples it).
/// </summary>
public sealed unsafe class Texture2D : Texture
{
    private byte[]? pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string? name = null)
        : base(width, height, name)
    {
        Format = format;
        var info = GlFormats.Texture(format);
        BytesPerPixel = info.BytesPerPixel;
        MipCount = mipChain ? FullMipCount(width, height) : 1;
        GlInternalFormat = info.Internal;
        Handle = Gl.CreateTexture(TextureTarget.Texture2D);
        Gl.TextureStorage2D(Handle, (uint)MipCount, (SizedInternalFormat)info.Internal, (uint)width, (uint)height);
        pixels = new byte[width * height * BytesPerPixel];
        ApplySampling();
        ApplyLabel();
        Apply(false);
    }

    public TextureFormat Format { get; }

    public int BytesPerPixel { get; }

    /// <summary>False once applied with makeNoLongerReadable: the CPU copy is gone.</summary>
    public bool IsReadable => pixels is not null;

    /// <summary>Decodes a PNG (or JPEG, BMP, TGA) file into an RGBA32 texture (SRGBA32 with <paramref name="srgb"/>).</summary>
    public static Texture2D FromFile(string path, bool mipChain = true, bool srgb = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadAllBytes(path, InputFile.ImageLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Texture file '{path}' could not be read: {e.Message}", e);
        }

        return FromImageBytes(bytes, Path.GetFileNameWithoutExtension(path), mipChain, path, srgb);
    }

    /// <summary>Decodes an encoded image (PNG, JPEG, BMP, TGA) into an RGBA32 texture, or SRGBA32 with
    /// <paramref name="srgb"/> (colour images: the GPU decodes them to linear as it samples).</summary>
    public static Texture2D FromImageBytes(ReadOnlySpan<byte> encoded, string? name = null, bool mipChain = true, string? sourceForErrors = null, bool srgb = false)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"Image '{sourceForErrors ?? name ?? "<memory>"}' could not be decoded: {e.Message}", e);
        }

        var texture = new Texture2D(image.Width, image.Height, srgb ? TextureFormat.SRGBA32 : TextureFormat.RGBA32, mipChain, name);
        // Files store rows top-down; the texture keeps them bottom-up.
        var stride = image.Width * 4;
        var flipped = texture.pixels!;
        for (var y = 0; y < image.Height; y++)
        {
            System.Buffer.BlockCopy(image.Data, y * stride, flipped, (image.Height - 1 - y) * stride, stride);
        }

        texture.Apply(true);
        return texture;
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (!IsFourBytes)
        {
            throw new InvalidOperationException($"{this} is {Format}; SetPixels32 needs RGBA32 or SRGBA32.");
        }

        SetPixelData(colors);
    }

    public Color32[] GetPixels32()
    {
        if (!IsFourBytes)
        {
            throw new InvalidOperationException($"{this} is {Format}; GetPixels32 needs RGBA32 or SRGBA32.");
        }

        var result = new Color32[Width * Height];
        RequireReadable().AsSpan().CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        if (!IsFourBytes)
        {
            throw new InvalidOperationException($"{this} is {Format}; SetPixel needs RGBA32 or SRGBA32.");
        }

        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {this} ({Width}x{Height}).");
        }

        var p = RequireReadable();
        var i = (y * Width + x) * 4;
        p[i] = color.R;
        p[i + 1] = color.G;
        p[i + 2] = color.B;
        p[i + 3] = color.A;
    }

    /// <summary>Replaces the level-0 pixels with raw data in the texture's format (bottom-up rows).</summary>
    public void SetPixelData<T>(ReadOnlySpan<T> data)
        where T : unmanaged
    {
        ThrowIfDisposed();
        var target = RequireReadable();
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(data);
        if (bytes.Length != target.Length)
        {
            throw new ArgumentException($"{this} needs {target.Length} bytes of pixel data; {bytes.Length} were given.", nameof(data));
        }

        bytes.CopyTo(target);
    }

    /// <summary>Uploads the CPU copy; optionally rebuilds the mipmaps and drops the CPU copy.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDisposed();
        Device.CheckThread();
        var data = RequireReadable();
        var info = GlFormats.Texture(Format);
        Gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* p = data)
        {
            Gl.TextureSubImage2D(Handle, 0, 0, 0, (uint)Width, (uint)Height, info.Format, info.Type, p);
        }

        if (updateMipmaps && MipCount > 1)
        {
            Gl.GenerateTextureMipmap(Handle);
        }

        if (makeNoLongerReadable)
        {
            pixels = null;
        }
    }

    private bool IsFourBytes => Format is TextureFormat.RGBA32 or TextureFormat.SRGBA32;

    private byte[] RequireReadable() =>
        pixels ?? throw new InvalidOperationException($"{this} is not readable: it was applied with makeNoLongerReadable.");

    public override TextureDimension Dimension => TextureDimension.Tex2D;
}
