namespace Halvex.Scenes.Serialization;

/// <summary>Readers of the named asset sections of scene files ("meshes", "materials", ...).</summary>
public static class SceneAssetTypes
{
    private static readonly Dictionary<string, Func<SceneReadContext, JsonFields, object>> Readers = new(StringComparer.Ordinal);

    public static void Register(string kind, Func<SceneReadContext, JsonFields, object> reader) => Readers[kind] = reader;

    public static bool IsKnown(string kind) => Readers.ContainsKey(kind);

    public static IEnumerable<string> Kinds => Readers.Keys;

    internal static object Read(string kind, SceneReadContext context, JsonFields fields)
    {
        var asset = Readers[kind](context, fields);
        fields.EnsureNoUnknownFields();
        return asset;
    }
}
