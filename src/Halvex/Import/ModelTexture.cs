using Halvex.Graphics;

namespace Halvex.Import;

/// <summary>
/// A texture a material refers to: a file (an absolute path inside the model's resource root) and/or encoded
/// image bytes (e.g. PNG) the import already read (embedded in the model file, or a glTF's image file), with the
/// sampling the source asks for. Readers take <see cref="Content"/> when it is there.
/// </summary>
/// <param name="Name">The texture's name in the source (file name or image name).</param>
/// <param name="FilePath">The image file, or null when the image is embedded.</param>
/// <param name="Content">The encoded image bytes when the import read them; empty for a file left to the reader (OBJ).</param>
/// <param name="MimeType">The embedded image's type ("image/png", ...), or null when unknown.</param>
/// <param name="TexCoord">The UV set the texture is sampled with (0 = UV0, 1 = UV1).</param>
/// <param name="WrapU">Wrapping along U.</param>
/// <param name="WrapV">Wrapping along V.</param>
/// <param name="Filter">Point, bilinear or (with mipmaps blended) trilinear.</param>
public sealed record ModelTexture(
    string Name,
    string? FilePath,
    ReadOnlyMemory<byte> Content,
    string? MimeType,
    int TexCoord = 0,
    TextureWrapMode WrapU = TextureWrapMode.Repeat,
    TextureWrapMode WrapV = TextureWrapMode.Repeat,
    FilterMode Filter = FilterMode.Trilinear)
{
    public bool IsEmbedded => FilePath is null;
}
