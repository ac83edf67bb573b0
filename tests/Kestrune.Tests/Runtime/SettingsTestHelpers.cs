/*
 * Builds and compares StencilShadowSettings records for the tests. Stored goes through JSON, so it
 * can hold values that the setters refuse, while AllNonDefault fills a new record through each
 * field's text form, taken from the table at the end. Snapshot turns a record into one string, and
 * comparing two such strings shows whether a stored value moved.
 */
using System.Text.Json;
using Kestrune.Runtime;

namespace Kestrune.Tests.Runtime;

internal static class SettingsTestHelpers
{
    /// <summary>A record with the given stored values, as an edited asset would hold them (no setter checks).</summary>
    public static StencilShadowSettings Stored(string jsonProperties) =>
        JsonSerializer.Deserialize<StencilShadowSettings>("{" + jsonProperties + "}")!;

    /// <summary>Every stored value by field name, to show that nothing else changed.</summary>
    public static string Snapshot(StencilShadowSettings settings)
    {
        var parts = new List<string>();
        foreach (var field in StencilShadowSettings.Fields)
        {
            // The stored value is used, not the property's reading: a stencil mask of 5 appears
            // here as 5 although the property gives 0.
            parts.Add(field.Name + "=" + field.GetStoredText(settings));
        }

        return string.Join("; ", parts);
    }

    /// <summary>A record whose every field differs from its default.</summary>
    public static StencilShadowSettings AllNonDefault()
    {
        var s = new StencilShadowSettings();
        foreach (var (name, text) in NonDefaultTexts)
        {
            // The text form differs from the JSON form: enumerations go by name, and a mask may be
            // hexadecimal, so "0x30" is stored as 48.
            StencilShadowSettings.GetField(name).SetFromText(s, text);
        }

        return s;
    }

    /// <summary>
    /// Each text must differ from its field's default, such as 63 where stencilMask starts at 15. A
    /// new field needs an entry, or AllNonDefault leaves it at its default and the round trip no
    /// longer shows whether it was saved. The JSON writing test expects several of these exact
    /// values, so change both together.
    /// </summary>
    public static readonly (string Name, string Text)[] NonDefaultTexts =
    [
        ("casterLayerMask", "5"),
        ("shadowLod", "Lod0"),
        ("backendMode", "Gpu"),
        ("lightingMode", "QuorLighting"),
        ("additionalLightLayerMask", "0x30"),
        ("maxShadowedAdditionalLights", "6"),
        ("quorLightingColoredTransmittance", "true"),
        ("quorLightingLocalLightTransmittance", "true"),
        ("shadowColor", "0.1,0.2,0.3,0.4"),
        ("shadowStrength", "0.35"),
        ("selfShadows", "true"),
        ("terminatorShadowFade", "0.5"),
        ("minimumExtrusionDistance", "250.5"),
        ("discoveryRefreshInterval", "0.25"),
        ("topologyWeldTolerance", "0.002"),
        ("stencilMask", "63"),
        ("transparentCasterMode", "UniformOpacity"),
        ("casterAtlasResolution", "1024"),
        ("localCasterAtlasResolution", "512"),
        ("casterAtlasTexelDensity", "2.5"),
        ("casterAtlasMaxTileSize", "256"),
        ("casterAtlasDetailLevels", "3"),
        ("casterAtlasDetailDistances", "5,25,75"),
        ("casterAtlasShadowStretch", "0.75"),
        ("casterAtlasFiltering", "Bicubic"),
        ("casterAtlasPlanarAlignment", "false"),
        ("casterAtlasShrinkDistantFirst", "false"),
        ("casterAtlasContinuousTileSizes", "false"),
        ("casterAtlasReceiverSizing", "false"),
        ("casterAtlasDepthBias", "3.5"),
        ("casterAtlasNormalBias", "7"),
        ("includeSceneView", "false"),
        ("forceSkinnedUpdatesForGpu", "false"),
        ("gpuDeformedMeshes", "false"),
        ("diagnostics", "false"),
        ("debugVisualization", "true"),
    ];
}
