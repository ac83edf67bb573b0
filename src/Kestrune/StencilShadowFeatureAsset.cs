/*
 * Turns a renderer asset's JSON entry into a StencilShadowRendererFeature: Register hands Read to
 * RendererFeatureTypes, and Read fills in the settings and shader references but leaves building
 * the runtime to the feature's Create.
 */
using System.Text.Json;
using Halvex.Graphics;
using Halvex.Scenes.Serialization;
using Kestrune.Runtime;
using Quor.Assets;

namespace Kestrune;

/// <summary>
/// How the feature is stored in a renderer asset: its settings record (fields in declaration order,
/// enumerations as integers) and its shader references by name.
/// </summary>
public static class StencilShadowFeatureAsset
{
    public const string TypeName = "StencilShadowRendererFeature";

    /// <summary>Lets renderer assets list the feature.</summary>
    public static void Register() => RendererFeatureTypes.Register(TypeName, Read);

    internal static StencilShadowRendererFeature Read(JsonFields fields)
    {
        var feature = new StencilShadowRendererFeature();
        // Without a "settings" field the feature keeps the default record its constructor made.
        if (fields.Raw("settings") is { } raw)
        {
            try
            {
                // Deserialize returns null for a JSON null literal, so that case is turned into a
                // field error before ReplaceSettings, which throws on null.
                var settings = raw.Deserialize<StencilShadowSettings>()
                    ?? throw fields.Error("settings", "must be an object.");
                feature.ReplaceSettings(settings);
            }
            catch (JsonException e)
            {
                throw fields.Error("settings", e.Message);
            }
        }

        // SetResources accepts null references; Create then looks the shader up by its built-in
        // name, so an absent "volumeShader" means "Hidden/Kestrune/Volume".
        feature.SetResources(
            FindShader(fields, "volumeShader"),
            FindShader(fields, "compositeShader"),
            FindCompute(fields, "computeShader"),
            FindShader(fields, "casterAtlasShader"),
            FindCompute(fields, "casterAtlasFeedbackShader"));
        return feature;
    }

    private static Shader? FindShader(JsonFields fields, string field)
    {
        var name = fields.OptionalString(field);
        // An absent name gives null, but a name that finds nothing fails the load.
        return name is null ? null : Shader.Find(name) ?? throw fields.Error(field, $"no shader named '{name}' was loaded.");
    }

    private static ComputeShader? FindCompute(JsonFields fields, string field)
    {
        var name = fields.OptionalString(field);
        return name is null ? null : ComputeShader.Find(name) ?? throw fields.Error(field, $"no compute shader named '{name}' was loaded.");
    }
}
