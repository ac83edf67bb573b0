/*
 * Turns a "materials" entry of a scene into a Material. Register hooks ReadMaterial into
 * SceneAssetTypes after the engine's own types, and ReadMaterial then builds one material from an
 * entry's fields. An unknown shader or surface, or a fraction outside 0..1, throws an error naming
 * the field; absent fields take a default or leave that setting untouched.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Scenes.Serialization;
using Quor.Pipeline;

namespace Quor.Assets;

/// <summary>
/// The pipeline's part of the scene format: materials of the lit shader (colour, smoothness, surface, alpha clip,
/// texture, two-sided, queue), on top of the engine's own types.
/// </summary>
public static class QuorSceneTypes
{
    private static bool registered;

    /// <summary>Registers the engine's scene types and the pipeline's materials; later calls do nothing.</summary>
    public static void Register()
    {
        EngineSceneTypes.Register();
        if (registered)
        {
            return;
        }

        registered = true;
        SceneAssetTypes.Register("materials", ReadMaterial);
    }

    private static object ReadMaterial(SceneReadContext context, JsonFields f)
    {
        var shaderName = f.String("shader", MaterialSurfaces.LitShaderName);
        var shader = Shader.Find(shaderName) ?? throw f.Error("shader", $"no shader named '{shaderName}' was loaded.");
        // Handed to the context as soon as it exists, so a field error thrown further down does
        // not leave the material without an owner.
        var material = context.Own(new Material(shader) { Name = f.Where });
        material.SetColor("_BaseColor", Color.FromVector4(f.Color("color", Vector4.One)));
        material.SetFloat("_Smoothness", Fraction(f, "smoothness", 0.3f));
        var surface = f.String("surface", "opaque");
        switch (surface)
        {
            case "opaque":
                break;
            case "transparent":
                MaterialSurfaces.MakeTransparent(material);
                break;
            default:
                throw f.Error("surface", $"'{surface}' is not opaque or transparent.");
        }

        if (f.Has("alphaClip"))
        {
            var cutoff = f.Float("alphaClip", 0.5f);
            if (cutoff is < 0f or > 1f)
            {
                throw f.Error("alphaClip", $"{cutoff} is outside 0..1.");
            }

            MaterialSurfaces.SetAlphaClip(material, cutoff);
        }

        if (context.LoadTexture(f, "texture") is { } texture)
        {
            material.SetTexture("_BaseMap", texture);
        }

        if (f.Has("doubleSided") && f.Bool("doubleSided", false))
        {
            material.SetFloat("_Cull", (float)CullMode.Off);
        }

        if (f.Has("queue"))
        {
            // Applied last, so an explicit queue wins over any queue the surface or alpha-clip
            // helpers chose.
            material.RenderQueue = f.Int("queue", material.RenderQueue);
        }

        return material;
    }

    /// <summary>
    /// Both ends are allowed and the fallback passes the same test: an absent smoothness gives 0.3,
    /// 1 is accepted and 1.2 throws.
    /// </summary>
    private static float Fraction(JsonFields f, string name, float fallback)
    {
        var v = f.Float(name, fallback);
        if (v is < 0f or > 1f)
        {
            throw f.Error(name, $"{v} is outside 0..1.");
        }

        return v;
    }
}
