/*
 * Sorts the sub-meshes of shadow casters into draw lists for the atlas's depth, translucent,
 * coverage and back-face passes. BeginDraws must run first: it empties the lists and advances the
 * generation counter. AddDraws then runs per caster, classifies each material and appends its
 * draws, while ResolveFilter picks the tile's filter. Where a material's own shadow pass cannot be
 * used, GetReplacement supplies a cached material on the atlas shader, refreshed at most once per
 * generation. Replacements left unused are destroyed in periodic sweeps, and ReleaseReplacements
 * drops them all together with the lists that refer to them.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Runtime.Rendering;

public sealed partial class ShadowCasterAtlas
{
    public const int AtlasDepthPass = 0;
    public const int AtlasTransmittancePass = 1;
    public const int AtlasCoveragePass = 2;
    public const int AtlasBackFacePass = 3;
    /// <summary>
    /// Serves both as the number of generations between sweeps and as the age a replacement may
    /// reach unused. One last used in generation 10 survives the sweep at 256 (age 246) and goes at
    /// 512 (age 502).
    /// </summary>
    public const int ReplacementSweepInterval = 256;
    /// <summary>
    /// The open bracket is closed after the source material's name in GetReplacement.
    /// </summary>
    public const string ReplacementNamePrefix = "Stencil Shadow Atlas Replacement (";
    public const string PrismMeshName = "Stencil Shadow Caster Prism";

    public static readonly int ShadowBiasId = Shader.PropertyToId("_ShadowBias");
    public static readonly int LightDirectionId = Shader.PropertyToId("_LightDirection");
    public static readonly int LightPositionId = Shader.PropertyToId("_LightPosition");
    public static readonly int AtlasLightId = Shader.PropertyToId("_AtlasLight");
    public static readonly int BaseMapId = Shader.PropertyToId("_BaseMap");
    public static readonly int BaseMapScaleOffsetId = Shader.PropertyToId("_BaseMap_ST");
    public static readonly int BaseMapUVId = Shader.PropertyToId("_BaseMapUV");
    public static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    public static readonly int MainTexScaleOffsetId = Shader.PropertyToId("_MainTex_ST");
    public static readonly int BaseColorId = Shader.PropertyToId("_BaseColor");
    public static readonly int ColorId = Shader.PropertyToId("_Color");
    public static readonly int CutoffId = Shader.PropertyToId("_Cutoff");
    public static readonly int AlphaClipId = Shader.PropertyToId("_AlphaClip");
    public static readonly int CullId = Shader.PropertyToId("_Cull");
    public static readonly int UnionBitId = Shader.PropertyToId("_UnionBit");
    public const string PunctualLightKeyword = "_CASTING_PUNCTUAL_LIGHT_SHADOW";

    /// <summary>
    /// The _Cull value that hides back faces; also assumed for materials that do not declare the
    /// property.
    /// </summary>
    private const int CullBack = 2;

    private readonly List<CasterAtlasDraw> depthDraws = new(32);
    private readonly List<CasterAtlasDraw> translucentDraws = new(16);
    private readonly List<CasterAtlasDraw> coverageDraws = new(16);
    private readonly List<CasterAtlasDraw> backFaceDraws = new(8);
    /// <summary>
    /// Keyed by the source material's object id, so casters and sub-meshes sharing a material share
    /// one replacement.
    /// </summary>
    private readonly Dictionary<HalvexObjectId, Replacement> replacements = new(8);
    /// <summary>
    /// Scratch list for the sweep, kept to avoid allocating; empty between sweeps.
    /// </summary>
    private readonly List<HalvexObjectId> staleReplacementIds = new(4);
    private Mesh? prismMesh;

    public bool HasTranslucency => translucentDraws.Count > 0;

    public bool HasCoverage => coverageDraws.Count > 0;

    /// <summary>
    /// This and the other list properties expose the live lists, not copies: their contents change
    /// with AddDraws and vanish at the next BeginDraws.
    /// </summary>
    public IReadOnlyList<CasterAtlasDraw> DepthDraws => depthDraws;

    public IReadOnlyList<CasterAtlasDraw> TranslucentDraws => translucentDraws;

    public IReadOnlyList<CasterAtlasDraw> CoverageDraws => coverageDraws;

    public IReadOnlyList<CasterAtlasDraw> BackFaceDraws => backFaceDraws;

    /// <summary>Replacement materials alive now (one per source material).</summary>
    public int ReplacementCount => replacements.Count;

    /// <summary>The unit cube the render pass stretches over a tile's shadow region.</summary>
    public Mesh PrismMesh => prismMesh ??= CreatePrismMesh();

    /// <summary>
    /// Back-face draws have no layer here and are read through their own property; any value other
    /// than the three listed throws.
    /// </summary>
    public IReadOnlyList<CasterAtlasDraw> GetDraws(AtlasLayer layer) => layer switch
    {
        AtlasLayer.Depth => depthDraws,
        AtlasLayer.Translucent => translucentDraws,
        AtlasLayer.Coverage => coverageDraws,
        _ => throw new ArgumentOutOfRangeException(nameof(layer)),
    };

    private void BeginDraws()
    {
        depthDraws.Clear();
        translucentDraws.Clear();
        coverageDraws.Clear();
        backFaceDraws.Clear();
        // A new generation makes each replacement copy its source again on first use, so material
        // edits reach the shadow.
        generation++;
        if (generation % ReplacementSweepInterval == 0)
        {
            // Runs after the lists are cleared and before new draws are added, so no listed draw
            // refers to a destroyed replacement.
            ReleaseStaleReplacements();
        }
    }

    /// <summary>Appends the record's draws to the layer lists and returns the tile's filter.</summary>
    private int AddDraws(ShadowCasterRecord record, bool includeTranslucency)
    {
        var renderer = record.Renderer;
        var mesh = record.SourceMesh;
        var materials = renderer.SharedMaterials;
        // A dead mesh or an empty material array adds no draws and returns 0.
        if (!HalvexObject.Alive(mesh) || materials.Length == 0)
        {
            return 0;
        }

        // Resolved over the whole caster before the loop, because one tile has one filter and the
        // coverage test below depends on it.
        var filter = ResolveFilter(mesh, materials, includeTranslucency);
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            if (mesh.GetSubMesh(i).Topology != MeshTopology.Triangles)
            {
                continue;
            }

            // Sub-meshes beyond the material array reuse its last material: with three sub-meshes
            // and two materials the indices are 0, 1, 1.
            var material = materials[Math.Min(i, materials.Length - 1)];
            if (!HalvexObject.Alive(material))
            {
                continue;
            }

            var info = classifier.GetMaterialInfo(material);
            // Transparent sub-meshes never enter the depth list; when translucency is not wanted
            // they cast nothing through the atlas.
            if (info.SurfaceType == CasterSurfaceType.Transparent)
            {
                if (includeTranslucency)
                {
                    translucentDraws.Add(new CasterAtlasDraw(renderer, GetReplacement(material, info), i, AtlasTransmittancePass));
                }

                continue;
            }

            // The material's own enabled shadow-caster pass is preferred, as it may deform or clip
            // in ways the atlas shader does not know; an index of -1 falls back to the
            // replacement's depth pass.
            depthDraws.Add(info.ShadowCasterPass >= 0
                ? new CasterAtlasDraw(renderer, material, i, info.ShadowCasterPass)
                : new CasterAtlasDraw(renderer, GetReplacement(material, info), i, AtlasDepthPass));
            // Coverage is drawn in addition to depth, and only for textured cutouts whose tile is
            // filtered smoothly; a nearest-filtered tile skips it.
            if (filter != CasterAtlasTile.NearestFilter && info.SurfaceType == CasterSurfaceType.Cutout && GetBaseTexture(material) is not null)
            {
                coverageDraws.Add(new CasterAtlasDraw(renderer, GetReplacement(material, info), i, AtlasCoveragePass));
            }

            // Also in addition to the depth draw, for materials that do not cull back faces.
            if (RendersBackFaces(material))
            {
                backFaceDraws.Add(new CasterAtlasDraw(renderer, GetReplacement(material, info), i, AtlasBackFacePass));
            }
        }

        return filter;
    }

    /// <summary>
    /// A fixed filtering mode decides at once. Any other mode falls out of the switch and inspects
    /// the textures, skipping the same sub-meshes as AddDraws so that only surfaces that will be
    /// drawn count.
    /// </summary>
    private int ResolveFilter(Mesh mesh, Material[] materials, bool includeTranslucency)
    {
        switch (filtering)
        {
            case CasterAtlasFilterMode.Nearest:
                return CasterAtlasTile.NearestFilter;
            case CasterAtlasFilterMode.Bilinear:
                return CasterAtlasTile.BilinearFilter;
            case CasterAtlasFilterMode.Bicubic:
                return CasterAtlasTile.BicubicFilter;
        }

        // Match the caster: point-sampled textures keep their hard texels in the shadow too.
        var sawTexture = false;
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            if (mesh.GetSubMesh(i).Topology != MeshTopology.Triangles)
            {
                continue;
            }

            var material = materials[Math.Min(i, materials.Length - 1)];
            if (!HalvexObject.Alive(material))
            {
                continue;
            }

            var surface = classifier.GetMaterialInfo(material).SurfaceType;
            // Opaque surfaces have no textured outline to match, and transparent ones matter only
            // if they are going to be drawn.
            if (surface == CasterSurfaceType.Opaque || (surface == CasterSurfaceType.Transparent && !includeTranslucency))
            {
                continue;
            }

            if (GetBaseTexture(material) is { } texture)
            {
                if (texture.FilterMode != FilterMode.Point)
                {
                    // One smoothly filtered texture settles the whole tile, so the search stops
                    // here.
                    return CasterAtlasTile.BilinearFilter;
                }

                sawTexture = true;
            }
        }

        // Nearest needs at least one texture and all of those found point-sampled; a caster
        // without textures gets bilinear.
        return sawTexture ? CasterAtlasTile.NearestFilter : CasterAtlasTile.BilinearFilter;
    }

    /// <summary>
    /// A declared _BaseMap wins even when its texture is null: _MainTex is consulted only if
    /// _BaseMap is not declared at all.
    /// </summary>
    internal static Texture? GetBaseTexture(Material material)
    {
        if (material.HasProperty(BaseMapId))
        {
            return material.GetTexture(BaseMapId);
        }

        return material.HasProperty(MainTexId) ? material.GetTexture(MainTexId) : null;
    }

    /// <summary>
    /// The float is rounded before comparing, so 1.9999 still counts as 2. Values 0 and 1 give
    /// true, 2 gives false, and a material without _Cull gives false.
    /// </summary>
    internal static bool RendersBackFaces(Material material) =>
        material.HasProperty(CullId) && (int)MathF.Round(material.GetFloat(CullId), MidpointRounding.ToEven) != CullBack;

    private Material GetReplacement(Material source, in MaterialShadowInfo info)
    {
        var id = HalvexObjectId.Of(source);
        // The reference check guards against an id that now maps to another material object. On a
        // failed lookup the entry is a default struct with a null Instance, hence the null test
        // below.
        if (!replacements.TryGetValue(id, out var entry) || !ReferenceEquals(entry.Source, source) || !HalvexObject.Alive(entry.Instance))
        {
            if (entry.Instance is not null && HalvexObject.Alive(entry.Instance))
            {
                HalvexObject.Destroy(entry.Instance);
            }

            var instance = new Material(atlasShader, ReplacementNamePrefix + source.Name + ")")
            {
                HideFlags = HideFlags.HideAndDontSave,
            };
            // Dated one generation back so that the check below sees it as out of date and fills
            // in its properties.
            entry = new Replacement(source, instance, generation - 1);
        }

        // Copies once per generation: a second sub-mesh or caster with the same material gets the
        // instance as it is.
        if (entry.Generation != generation)
        {
            CopySurfaceProperties(source, info, entry.Instance);
            entry.Instance.SetFloat(UnionBitId, unionBit);
            entry = entry with { Generation = generation };
        }

        // The entry is a struct copy, so it must be written back for the new generation to be
        // remembered.
        replacements[id] = entry;
        return entry.Instance;
    }

    /// <summary>
    /// Maps either naming scheme, _BaseMap and _BaseColor or _MainTex and _Color, onto the one the
    /// atlas shader reads. Each property is written even when the source lacks it, because the
    /// target is reused and would keep old values.
    /// </summary>
    internal static void CopySurfaceProperties(Material source, in MaterialShadowInfo info, Material target)
    {
        if (source.HasProperty(BaseMapId))
        {
            target.SetTexture(BaseMapId, source.GetTexture(BaseMapId));
            target.SetVector(BaseMapScaleOffsetId, ScaleOffset(source, BaseMapScaleOffsetId));
        }
        else if (source.HasProperty(MainTexId))
        {
            target.SetTexture(BaseMapId, source.GetTexture(MainTexId));
            target.SetVector(BaseMapScaleOffsetId, ScaleOffset(source, MainTexScaleOffsetId));
        }
        else
        {
            target.SetTexture(BaseMapId, null);
            target.SetVector(BaseMapScaleOffsetId, new Vector4(1f, 1f, 0f, 0f));
        }

        target.SetFloat(BaseMapUVId, source.HasProperty(BaseMapUVId) ? source.GetFloat(BaseMapUVId) : 0f);
        // White when neither colour is declared, which leaves the texture unchanged when
        // multiplied.
        var color = source.HasProperty(BaseColorId) ? source.GetVector(BaseColorId)
            : source.HasProperty(ColorId) ? source.GetVector(ColorId)
            : Vector4.One;
        target.SetVector(BaseColorId, color);

        var clipped = info.SurfaceType == CasterSurfaceType.Cutout
            || (source.HasProperty(AlphaClipId) && source.GetFloat(AlphaClipId) > 0.5f);
        // A cutoff of -1 marks an unclipped surface. Clipped ones default to 0.5 and are held at 0
        // or more, so a source cutoff of -0.2 becomes 0 and is not confused with that mark.
        target.SetFloat(CutoffId, clipped ? MathF.Max(source.HasProperty(CutoffId) ? source.GetFloat(CutoffId) : 0.5f, 0f) : -1f);
        target.SetFloat(CullId, source.HasProperty(CullId) ? source.GetFloat(CullId) : CullBack);
    }

    /// <summary>
    /// Falls back to scale 1 and offset 0, which leaves texture coordinates as they are.
    /// </summary>
    private static Vector4 ScaleOffset(Material source, int id) =>
        source.HasProperty(id) ? source.GetVector(id) : new Vector4(1f, 1f, 0f, 0f);

    private void ReleaseStaleReplacements()
    {
        staleReplacementIds.Clear();
        // Ids are only collected here and removed in a second loop, so the dictionary is not
        // changed while it is enumerated.
        foreach (var (id, entry) in replacements)
        {
            if (!HalvexObject.Alive(entry.Instance) || generation - entry.Generation > ReplacementSweepInterval)
            {
                staleReplacementIds.Add(id);
            }
        }

        foreach (var id in staleReplacementIds)
        {
            var instance = replacements[id].Instance;
            if (HalvexObject.Alive(instance))
            {
                HalvexObject.Destroy(instance);
            }

            replacements.Remove(id);
        }

        staleReplacementIds.Clear();
    }

    private void ReleaseReplacements()
    {
        foreach (var entry in replacements.Values)
        {
            if (HalvexObject.Alive(entry.Instance))
            {
                HalvexObject.Destroy(entry.Instance);
            }
        }

        replacements.Clear();
        staleReplacementIds.Clear();
        // The draws hold references to the replacements just destroyed, so they must go too.
        depthDraws.Clear();
        translucentDraws.Clear();
        coverageDraws.Clear();
        backFaceDraws.Clear();
    }

    private static Mesh CreatePrismMesh()
    {
        var mesh = new Mesh(PrismMeshName) { HideFlags = HideFlags.HideAndDontSave };
        // Corners 0 to 3 lie at z = -0.5 and 4 to 7 at z = +0.5, each ring in the same order, so
        // corner i + 4 is directly opposite corner i.
        Span<Vector3> corners =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        mesh.SetPositions(corners);
        // Two triangles for each of the six faces, 36 indices. All are wound the same way as seen
        // from outside; a flipped one would be culled differently from the rest.
        ReadOnlySpan<int> triangles =
        [
            0, 3, 2, 0, 2, 1, 5, 6, 7, 5, 7, 4, 4, 7, 3, 4, 3, 0,
            1, 2, 6, 1, 6, 5, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2,
        ];
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Generation is the one in which the replacement was last used and refreshed.
    /// </summary>
    private readonly record struct Replacement(Material Source, Material Instance, int Generation);
}
