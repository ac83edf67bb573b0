namespace Halvex.Scenes.Serialization;

/// <summary>Readers of the named asset sections of scene files ("meshes", "materials", ...).</summary>
public static class SceneAssetTypes
{
    private static readonly Dictionary<string, Func<SceneReadContext, JsonFields, object>> Readers = new(StringComparer.Ordinal);

    public static void Register(string kind, Func<SceneReadContext, JsonFields, object> reader) => Readers[kind] = reader;

    public static bool IsKnown(string kind) => Readers.ContainsKey(kind);

    public static IEnumerable<string> Kinds => Readers.Keys;

    /// <summary>One asset of a kind, for messages: "meshes" names a mesh, "materials" a material.</summary>
    public static string Singular(string kind) =>
        kind.EndsWith("shes", StringComparison.Ordinal) || kind.EndsWith("ches", StringComparison.Ordinal) || kind.EndsWith("xes", StringComparison.Ordinal)
            ? kind[..^2]
            : kind.TrimEnd('s');

    internal static object Read(string kind, SceneReadContext context, JsonFields fields)
    {
        var asset = Readers[kind](context, fields);
        fields.EnsureNoUnknownFields();
        return asset;
    }
}
