/*
 * Turns a pipeline asset's JSON into a PipelineAsset with its renderers and their features. Load
 * finds and parses the pipeline file, then calls LoadRenderer for each listed name, which does the
 * same for a renderer file and passes each feature entry to RendererFeatureTypes.Read. A rejected
 * value throws, so callers get a complete asset or an exception.
 */
using Halvex.Assets;
using Halvex.Graphics;
using Halvex.Scenes.Serialization;
using Quor.Pipeline;
using Quor.Rendering;

namespace Quor.Assets;

/// <summary>
/// Reads the pipeline asset (assets/pipeline/*.json) and the renderer assets it lists
/// (assets/renderers/*.json). Errors name the file, the entry and the field.
/// </summary>
public static class PipelineAssetFile
{
    public static PipelineAsset Load(string nameOrPath)
    {
        // A resource match wins over a file path; the path is tried only when the lookup gives
        // null.
        var path = Resources.Find("pipeline", nameOrPath, ".json") ?? AsFile(nameOrPath)
            ?? throw new FileNotFoundException($"Pipeline asset '{nameOrPath}' was not found.", nameOrPath);
        // JSON elements are readable only until their document is disposed, so all reading, nested
        // entries included, happens before the return.
        using var doc = JsonFiles.Parse(path);
        var fields = new JsonFields(doc.RootElement, path, "pipeline asset");
        var asset = new PipelineAsset(fields.String("name", Path.GetFileNameWithoutExtension(path)))
        {
            SupportsMainLightShadows = fields.Bool("mainLightShadows", true),
            ShadowDistance = fields.Float("shadowDistance", 150f),
            MaxAdditionalLights = fields.Int("maxAdditionalLights", 8),
            AdditionalLightsPerVertex = fields.Bool("additionalLightsPerVertex", false),
            MsaaSamples = fields.Int("msaa", 1),
            DefaultRendererIndex = fields.Int("defaultRenderer", 0),
        };
        if (asset.MsaaSamples is not (1 or 2 or 4 or 8))
        {
            throw fields.Error("msaa", $"{asset.MsaaSamples} is not 1, 2, 4 or 8.");
        }

        foreach (var entry in fields.Array("renderers"))
        {
            // Checked before GetString, which throws its own error on a number and returns null
            // for a JSON null.
            if (entry.ValueKind != System.Text.Json.JsonValueKind.String)
            {
                throw fields.Error("renderers", "every entry must be the name of a renderer asset.");
            }

            // Passing the pipeline file's folder lets a renderer asset sit beside it.
            asset.Renderers.Add(LoadRenderer(entry.GetString()!, Path.GetDirectoryName(path)!));
        }

        if (asset.Renderers.Count == 0)
        {
            throw fields.Error("renderers", "at least one renderer is needed.");
        }

        // Needs the filled list: with two renderers, 0 and 1 pass while -1 and 2 are rejected.
        if (asset.DefaultRendererIndex < 0 || asset.DefaultRendererIndex >= asset.Renderers.Count)
        {
            throw fields.Error("defaultRenderer", $"{asset.DefaultRendererIndex} is outside the {asset.Renderers.Count} renderers.");
        }

        // Comes after the last field read, as the set of known names is complete only then.
        fields.EnsureNoUnknownFields();
        return asset;
    }

    public static RendererData LoadRenderer(string nameOrPath, string? relativeTo = null)
    {
        // Tries resources, then the relativeTo folder if one was given, then a plain .json path.
        // Path.Combine drops the folder when nameOrPath is rooted.
        var path = Resources.Find("renderers", nameOrPath, ".json")
            ?? (relativeTo is null ? null : Existing(Path.Combine(relativeTo, nameOrPath)))
            ?? AsFile(nameOrPath)
            ?? throw new FileNotFoundException($"Renderer asset '{nameOrPath}' was not found.", nameOrPath);
        using var doc = JsonFiles.Parse(path);
        var fields = new JsonFields(doc.RootElement, path, "renderer asset");
        var type = fields.String("type", "OmnicRenderer");
        if (type != "OmnicRenderer")
        {
            throw fields.Error("type", $"'{type}' is not a known renderer type. Known: OmnicRenderer.");
        }

        var data = new OmnicRendererData(fields.String("name", Path.GetFileNameWithoutExtension(path)))
        {
            Path = path,
            RenderingMode = fields.Enum("renderingMode", RenderingMode.Forward),
            TileOnly = fields.Bool("tileOnly", false),
            TransparentReceiveShadows = fields.Bool("transparentReceiveShadows", true),
            DepthStencilFormat = fields.Enum("depthStencilFormat", DepthStencilFormat.D24S8),
            ToneMapping = fields.Enum("toneMapping", ToneMapping.None),
        };
        var exposure = fields.Float("exposure", 1f);
        // The negated test also rejects NaN, which a plain "exposure <= 0" would let through.
        if (!(float.IsFinite(exposure) && exposure > 0f))
        {
            throw fields.Error("exposure", $"{exposure} must be a finite number above 0.");
        }

        data.Exposure = exposure;
        var index = 0;
        foreach (var entry in fields.Array("features"))
        {
            // Features keep their file order, and the index labels errors from zero, so the second
            // entry is "feature 1".
            data.Features.Add(RendererFeatureTypes.Read(new JsonFields(entry, path, $"feature {index++}")));
        }

        fields.EnsureNoUnknownFields();
        return data;
    }

    // Only something that looks like a JSON file is taken as a path, so a stray file named like an asset is not read.
    private static string? AsFile(string path) =>
        path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? path : null;

    /// <summary>
    /// The exact name is tried before the one with the extension added: "forward" falls back to
    /// "forward.json".
    /// </summary>
    private static string? Existing(string path)
    {
        if (File.Exists(path))
        {
            return path;
        }

        return File.Exists(path + ".json") ? path + ".json" : null;
    }
}
