using Halvex.Graphics;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Whether a material has one of the surface properties the shadow system reads, answered every frame
/// without allocating: what a shader declares never changes, so it is looked up once per shader and only
/// properties the shader does not declare are asked of the material itself.
/// </summary>
internal static class MaterialPropertyPresence
{
    public static readonly int SurfaceId = Shader.PropertyToId("_Surface");
    public static readonly int AlphaClipId = Shader.PropertyToId("_AlphaClip");
    public static readonly int ZWriteId = Shader.PropertyToId("_ZWrite");
    public static readonly int CullId = Shader.PropertyToId("_Cull");
    public static readonly int BaseColorId = Shader.PropertyToId("_BaseColor");
    public static readonly int ColorId = Shader.PropertyToId("_Color");

    private static readonly int[] Ids = [SurfaceId, AlphaClipId, ZWriteId, CullId, BaseColorId, ColorId];
    private static readonly Dictionary<Shader, int> Declared = new(16, ReferenceEqualityComparer.Instance);

    /// <summary>Main and render thread only.</summary>
    public static bool Has(Material material, int id)
    {
        var bit = Array.IndexOf(Ids, id);
        if (bit < 0)
        {
            return material.HasProperty(id);
        }

        var shader = material.Shader;
        if (!Declared.TryGetValue(shader, out var mask))
        {
            for (var i = 0; i < Ids.Length; i++)
            {
                mask |= shader.HasProperty(Ids[i]) ? 1 << i : 0;
            }

            Declared.Add(shader, mask);
        }

        return (mask & (1 << bit)) != 0 || material.HasProperty(id);
    }
}
