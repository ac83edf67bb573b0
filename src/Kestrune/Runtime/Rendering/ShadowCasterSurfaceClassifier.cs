using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Reduces caster materials to what their shadows need (<see cref="MaterialShadowInfo"/>) and folds a
/// renderer's sub-mesh materials into one <see cref="CasterClassification"/>. Material infos are cached per
/// material for one classification pass, so a material shared by many renderers is looked at once.
/// Main thread only.
/// </summary>
public sealed class ShadowCasterSurfaceClassifier
{
    public const string ShadowCasterPassName = "ShadowCaster";

    /// <summary>A channel at or above this lets all light through.</summary>
    public const float FullTransmittance = CasterClassification.FullTransmittance;

    public static readonly int SurfaceId = Shader.PropertyToId("_Surface");
    public static readonly int AlphaClipId = Shader.PropertyToId("_AlphaClip");
    public static readonly int BaseColorId = Shader.PropertyToId("_BaseColor");
    public static readonly int ColorId = Shader.PropertyToId("_Color");

    private readonly Dictionary<HalvexObjectId, MaterialShadowInfo> materialInfos = new(16);
    private readonly List<Material?> sharedMaterialsScratch = new(8);

    /// <summary>Materials looked at since the last <see cref="ClearCache"/>.</summary>
    internal int CachedMaterialCount => materialInfos.Count;

    /// <summary>Forgets the material infos (at the start of every classification pass).</summary>
    public void ClearCache() => materialInfos.Clear();

    /// <summary>
    /// The classification of a renderer drawing <paramref name="mesh"/>: every triangle sub-mesh counts with
    /// its material (extra sub-meshes reuse the last material).
    /// </summary>
    public CasterClassification Classify(Renderer? renderer, Mesh? mesh)
    {
        if (!HalvexObject.Alive(renderer) || !HalvexObject.Alive(mesh))
        {
            return CasterClassification.Unknown;
        }

        var materials = renderer!.SharedMaterials;
        if (materials.Length == 0)
        {
            return new CasterClassification(0, true, true, false, false, Vector3.One);
        }

        foreach (var m in materials)
        {
            sharedMaterialsScratch.Add(m);
        }

        ulong mask = 0;
        bool hasOpaque = false, hasCutout = false, hasTransparent = false;
        var transmittance = Vector3.One;
        var subMeshes = mesh!.SubMeshes;
        for (var i = 0; i < subMeshes.Length; i++)
        {
            if (subMeshes[i].Topology != MeshTopology.Triangles)
            {
                continue;
            }

            var material = sharedMaterialsScratch[Math.Min(i, sharedMaterialsScratch.Count - 1)];
            var info = GetMaterialInfo(material);
            if (HalvexObject.Alive(material) && i < CasterClassification.MaxCancellableSubmeshes && info.Cancellable)
            {
                mask |= 1UL << i;
            }

            switch (info.SurfaceType)
            {
                case CasterSurfaceType.Cutout:
                    hasCutout = true;
                    break;
                case CasterSurfaceType.Transparent:
                    hasTransparent = true;
                    transmittance = Vector3.Min(transmittance, info.Transmittance);
                    break;
                default:
                    hasOpaque = true;
                    break;
            }
        }

        sharedMaterialsScratch.Clear();
        return new CasterClassification(mask, subMeshes.Length <= CasterClassification.MaxCancellableSubmeshes, hasOpaque, hasCutout, hasTransparent, transmittance);
    }

    /// <summary>The shadow info of a material, cached per material; a missing or destroyed one is opaque.</summary>
    public MaterialShadowInfo GetMaterialInfo(Material? material)
    {
        if (!HalvexObject.Alive(material))
        {
            return MaterialShadowInfo.Missing;
        }

        var live = material!;
        var id = live.GetObjectId();
        if (materialInfos.TryGetValue(id, out var cached))
        {
            return cached;
        }

        var surface = GetSurfaceType(live);
        var info = new MaterialShadowInfo(
            surface,
            StencilShadowRenderPass.IsConventionalOpaqueDepthMaterial(live),
            FindShadowCasterPass(live),
            surface == CasterSurfaceType.Transparent ? GetTransmittance(GetLinearBaseColor(live)) : Vector3.Zero);
        materialInfos.Add(id, info);
        return info;
    }

    /// <summary>Transparent above queue 2500 or with _Surface on; alpha-clipped from queue 2450 or with _AlphaClip on.</summary>
    public static CasterSurfaceType GetSurfaceType(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.RenderQueue > RenderQueues.GeometryLast || (MaterialPropertyPresence.Has(material, SurfaceId) && material.GetFloat(SurfaceId) > 0.5f))
        {
            return CasterSurfaceType.Transparent;
        }

        if (material.RenderQueue >= RenderQueues.AlphaTest || (MaterialPropertyPresence.Has(material, AlphaClipId) && material.GetFloat(AlphaClipId) > 0.5f))
        {
            return CasterSurfaceType.Cutout;
        }

        return CasterSurfaceType.Opaque;
    }

    /// <summary>Index of the material's "ShadowCaster" pass when its shader has one and it is enabled; else -1.</summary>
    public static int FindShadowCasterPass(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var pass = material.FindPass(ShadowCasterPassName);
        return pass >= 0 && material.IsPassEnabled(pass) ? pass : -1;
    }

    /// <summary>
    /// _BaseColor, else _Color, else opaque white. Halvex stores material colours in linear light already,
    /// so no gamma conversion is applied here.
    /// </summary>
    public static Color GetLinearBaseColor(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (MaterialPropertyPresence.Has(material, BaseColorId))
        {
            return material.GetColor(BaseColorId);
        }

        return MaterialPropertyPresence.Has(material, ColorId) ? material.GetColor(ColorId) : Color.White;
    }

    /// <summary>
    /// Light passing a transparent surface of colour <paramref name="color"/>: all of it at alpha 0, none at
    /// alpha 1, else per channel sqrt(1 - a^2) x clamp(c, 0.0001, 1)^a.
    /// </summary>
    public static Vector3 GetTransmittance(Color color)
    {
        var a = color.A;
        if (!(a > 0f))
        {
            return Vector3.One;
        }

        if (a >= 1f)
        {
            return Vector3.Zero;
        }

        var scale = MathF.Sqrt(1f - a * a);
        return new Vector3(
            scale * MathF.Pow(Math.Clamp(color.R, 0.0001f, 1f), a),
            scale * MathF.Pow(Math.Clamp(color.G, 0.0001f, 1f), a),
            scale * MathF.Pow(Math.Clamp(color.B, 0.0001f, 1f), a));
    }

    public static bool IsFullTransmittance(Vector3 transmittance) => CasterClassification.IsFullTransmittance(transmittance);
}
