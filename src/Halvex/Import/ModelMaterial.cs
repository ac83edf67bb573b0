using System.Numerics;

namespace Halvex.Import;

/// <summary>
/// The simple material description an import produces; the scene layer maps it onto an engine material.
/// </summary>
/// <param name="Name">The material's name in the source.</param>
/// <param name="BaseColor">Linear RGBA base colour (multiplied with the texture).</param>
/// <param name="BaseColorTexture">The base colour texture, or null.</param>
/// <param name="AlphaMode">Opaque, alpha-clipped or blended.</param>
/// <param name="AlphaCutoff">The clip threshold of <see cref="ModelAlphaMode.Mask"/>.</param>
/// <param name="DoubleSided">Whether back faces are drawn (and lit) too.</param>
/// <param name="AlphaTexture">A separate opacity image (OBJ map_d): its first channel, or its alpha when that
/// is not opaque throughout, replaces the base colour texture's alpha.</param>
public sealed record ModelMaterial(
    string Name,
    Vector4 BaseColor,
    ModelTexture? BaseColorTexture = null,
    ModelAlphaMode AlphaMode = ModelAlphaMode.Opaque,
    float AlphaCutoff = 0.5f,
    bool DoubleSided = false,
    ModelTexture? AlphaTexture = null)
{
    /// <summary>White, opaque, untextured.</summary>
    public static ModelMaterial Default(string name) => new(name, Vector4.One);
}
