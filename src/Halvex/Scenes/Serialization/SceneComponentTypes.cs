namespace Halvex.Scenes.Serialization;

/// <summary>
/// Readers of the components a scene file may list, by type name. Each layer registers its own (the engine
/// its renderers and lights, the app its animators), so the file format grows with the layers above.
/// </summary>
public static class SceneComponentTypes
{
    private static readonly Dictionary<string, Func<SceneReadContext, JsonFields, GameObject, Component>> Readers = new(StringComparer.Ordinal);

    public static void Register(string type, Func<SceneReadContext, JsonFields, GameObject, Component> reader) => Readers[type] = reader;

    public static bool IsKnown(string type) => Readers.ContainsKey(type);

    public static IEnumerable<string> Types => Readers.Keys.Order(StringComparer.Ordinal);

    internal static Component Read(string type, SceneReadContext context, JsonFields fields, GameObject owner)
    {
        if (!Readers.TryGetValue(type, out var reader))
        {
            throw fields.Error("type", $"'{type}' is not a known component. Known: {string.Join(", ", Types)}.");
        }

        var component = reader(context, fields, owner);
        fields.EnsureNoUnknownFields();
        return component;
    }
}
