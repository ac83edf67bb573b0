using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Import;
using Halvex.IO;
using StbImageSharp;

namespace Kestrune.Showcase.App;

/// <summary>
/// Makes a model material's base-colour texture: the image decoded (sRGB colour, so the GPU samples it as
/// linear light), an OBJ opacity image folded into its alpha, and the source's wrap and filter. One texture
/// per distinct pair of images for the whole model, owned by the scene it is made for. An image that cannot
/// be read is a warning and the material stays untextured.
/// </summary>
internal sealed class ModelTextureLoader(string modelPath, Halvex.Scenes.Scene owner)
{
    private readonly Dictionary<(ModelTexture?, ModelTexture?), Texture2D?> made = new();

    public Texture2D? Load(ModelMaterial material)
    {
        var key = (material.BaseColorTexture, material.AlphaTexture);
        if (key == (null, null))
        {
            return null;
        }

        if (!made.TryGetValue(key, out var texture))
        {
            texture = Make(material);
            made.Add(key, texture);
        }

        return texture;
    }

    private Texture2D? Make(ModelMaterial material)
    {
        var colour = material.BaseColorTexture;
        var alpha = material.AlphaTexture;
        var image = colour is null ? null : Decode(colour, material);
        var opacity = alpha is null ? null : Decode(alpha, material);
        if (image is null && opacity is null)
        {
            return null;
        }

        var width = image?.Width ?? opacity!.Width;
        var height = image?.Height ?? opacity!.Height;
        var pixels = image?.Data ?? White(width, height);
        if (opacity is not null)
        {
            FoldAlpha(pixels, width, height, opacity);
        }

        // Images store rows top-down; textures keep them bottom-up.
        var flipped = new byte[pixels.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
        {
            Buffer.BlockCopy(pixels, y * stride, flipped, (height - 1 - y) * stride, stride);
        }

        var sampling = image is not null ? colour! : alpha!;
        var texture = owner.Own(new Texture2D(width, height, TextureFormat.SRGBA32, mipChain: sampling.Filter != FilterMode.Point, name: "Model " + sampling.Name));
        texture.SetPixelData<byte>(flipped);
        texture.Apply(updateMipmaps: true, makeNoLongerReadable: true);
        texture.WrapModeU = sampling.WrapU;
        texture.WrapModeV = sampling.WrapV;
        texture.FilterMode = sampling.Filter;
        return texture;
    }

    private ImageResult? Decode(ModelTexture texture, ModelMaterial material)
    {
        try
        {
            var bytes = !texture.Content.IsEmpty ? texture.Content.ToArray() : InputFile.ReadAllBytes(texture.FilePath!, InputFile.ImageLimit);

            // The header first: a small file may claim a huge image, which would be decoded before anything refused it.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false))
                ?? throw new InvalidDataException("it is not an image this engine reads (PNG, JPEG, BMP, TGA)");
            var largest = GraphicsDevice.Current.MaxTextureSize;
            if (info.Width <= 0 || info.Height <= 0 || info.Width > largest || info.Height > largest)
            {
                throw new InvalidDataException($"it is {info.Width}x{info.Height}, outside the 1 to {largest} pixels a side a texture may have");
            }

            return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"{modelPath}: material '{material.Name}': texture '{texture.Name}' cannot be read ({e.Message}); it is drawn without it.");
            return null;
        }
    }

    private static byte[] White(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)255);
        return pixels;
    }

    // An opacity image whose alpha channel holds something gives its alpha; otherwise (grey, colour, or an
    // alpha channel that is opaque throughout, as many tools save) its first channel. Sizes may differ: each
    // colour pixel takes the nearest opacity pixel.
    private static void FoldAlpha(byte[] pixels, int width, int height, ImageResult opacity)
    {
        var useAlpha = false;
        if (opacity.SourceComp is ColorComponents.GreyAlpha or ColorComponents.RedGreenBlueAlpha)
        {
            for (var i = 3; i < opacity.Data.Length && !useAlpha; i += 4)
            {
                useAlpha = opacity.Data[i] != 255;
            }
        }

        for (var y = 0; y < height; y++)
        {
            var sy = Math.Min(opacity.Height - 1, y * opacity.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min(opacity.Width - 1, x * opacity.Width / width);
                var source = (sy * opacity.Width + sx) * 4;
                pixels[(y * width + x) * 4 + 3] = opacity.Data[useAlpha ? source + 3 : source];
            }
        }
    }
}
