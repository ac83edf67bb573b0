/*
 * Turns a renderer asset's entry into a feature by looking its "type" up, case-sensitively, in the
 * shared Readers table, so a plug-in must call Register before an asset naming its type is read.
 */
using Halvex.Scenes.Serialization;
using Quor.Features;
using Quor.Pipeline;
using Quor.Rendering;

namespace Quor.Assets;

/// <summary>Feature types a renderer asset may list, by type name; plug-ins register their own.</summary>
public static class RendererFeatureTypes
{
    private static readonly Dictionary<string, Func<JsonFields, RendererFeature>> Readers = new(StringComparer.Ordinal)
    {
        ["ScreenSpaceShadows"] = static _ => new ScreenSpaceShadowsFeature(),
    };

    /// <summary>
    /// Registering a name again replaces its reader, the built-in one included.
    /// </summary>
    public static void Register(string type, Func<JsonFields, RendererFeature> reader) => Readers[type] = reader;

    public static IEnumerable<string> Types => Readers.Keys.Order(StringComparer.Ordinal);

    internal static RendererFeature Read(JsonFields fields)
    {
        var type = fields.RequiredString("type");
        if (!Readers.TryGetValue(type, out var reader))
        {
            throw fields.Error("type", $"'{type}' is not a known renderer feature. Known: {string.Join(", ", Types)}.");
        }

        var active = fields.Bool("active", true);
        var feature = reader(fields);
        // Set after the reader returns, so the entry's flag overrides whatever the reader chose.
        feature.IsActive = active;
        fields.EnsureNoUnknownFields();
        return feature;
    }
}
