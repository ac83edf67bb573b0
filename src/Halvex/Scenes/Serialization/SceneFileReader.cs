using System.Numerics;
using System.Text.Json;

namespace Halvex.Scenes.Serialization;

/// <summary>
/// Builds a scene from a JSON scene file: named assets, then the object tree with transforms, layers and
/// components, then cross-object references. Sections other than "objects" are asset kinds or handlers
/// registered by the layers (render settings, the tour).
/// </summary>
public static class SceneFileReader
{
    private static readonly Dictionary<string, Action<SceneReadContext, JsonElement>> Sections = new(StringComparer.Ordinal);

    /// <summary>Registers a top-level section that is neither objects nor assets (e.g. "renderSettings").</summary>
    public static void RegisterSection(string name, Action<SceneReadContext, JsonElement> handler) => Sections[name] = handler;

    /// <summary>Makes <see cref="SceneManager.LoadScene"/> read scene files with this reader.</summary>
    public static void Install() => SceneManager.FileLoader = static (scene, path) => Read(scene, path);

    /// <summary>
    /// Reads a scene file into <paramref name="scene"/>. On error the engine objects the file created are
    /// destroyed and changes outside the scene are not made; the caller removes the scene's objects.
    /// </summary>
    public static SceneReadContext Read(Scene scene, string file)
    {
        using var doc = SceneReadContext.Parse(file);
        var context = new SceneReadContext(scene, file);
        try
        {
            ReadDocument(context, doc.RootElement);
        }
        catch
        {
            context.DestroyOwned();
            throw;
        }

        context.RunAfterLoad();
        // The scene owns what its file created (meshes, materials), so unloading it releases them too.
        context.TransferOwnedTo(scene);
        return context;
    }

    private static void ReadDocument(SceneReadContext context, JsonElement document)
    {
        var file = context.File;
        var root = new JsonFields(document, file, "scene");
        foreach (var property in root.Properties())
        {
            if (SceneAssetTypes.IsKnown(property.Name))
            {
                root.MarkRead(property.Name);
                var section = new JsonFields(property.Value, file, $"section '{property.Name}'");
                foreach (var asset in section.Properties())
                {
                    section.MarkRead(asset.Name);
                    context.DeclareAsset(property.Name, asset.Name, new JsonFields(asset.Value, file, $"{SceneAssetTypes.Singular(property.Name)} '{asset.Name}'"));
                }
            }
        }

        foreach (var property in root.Properties())
        {
            if (Sections.TryGetValue(property.Name, out var handler))
            {
                root.MarkRead(property.Name);
                handler(context, property.Value);
            }
        }

        foreach (var item in root.Array("objects"))
        {
            ReadObject(context, item, null, "objects");
        }

        // Assets nobody referenced are still read, so a mistake in them is reported too.
        foreach (var (kind, name) in context.PendingAssetKeys())
        {
            context.ReadUnreferenced(kind, name);
        }

        root.EnsureNoUnknownFields();
        context.RunDeferred();
    }

    private static void ReadObject(SceneReadContext context, JsonElement element, Transform? parent, string path)
    {
        var probe = new JsonFields(element, context.File, path);
        var name = probe.String("name", "Object");
        var fields = new JsonFields(element, context.File, $"object '{name}'");
        fields.MarkRead("name");
        var go = new GameObject(name, context.Scene);
        context.Register(go);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        go.Transform.LocalPosition = fields.Vector3("position", Vector3.Zero);
        go.Transform.LocalEulerAngles = fields.Vector3("rotation", Vector3.Zero);
        go.Transform.LocalScale = fields.Has("scale") && fields.Raw("scale") is { ValueKind: JsonValueKind.Number } s
            ? new Vector3(s.GetSingle())
            : fields.Vector3("scale", Vector3.One);
        if (fields.Has("lookAt"))
        {
            go.Transform.LookAt(fields.Vector3("lookAt", Vector3.Zero));
        }

        var layer = fields.Int("layer", 0);
        if (layer is < 0 or > 31)
        {
            throw fields.Error("layer", $"{layer} is outside 0..31.");
        }

        go.Layer = layer;
        var active = fields.Bool("active", true);
        var index = 0;
        foreach (var c in fields.Array("components"))
        {
            var cf = new JsonFields(c, context.File, $"object '{name}', component {index}");
            var type = cf.RequiredString("type");
            var componentFields = new JsonFields(c, context.File, $"object '{name}', component {type}");
            componentFields.MarkRead("type");
            SceneComponentTypes.Read(type, context, componentFields, go);
            index++;
        }

        foreach (var child in fields.Array("children"))
        {
            ReadObject(context, child, go.Transform, $"children of '{name}'");
        }

        fields.EnsureNoUnknownFields();
        if (!active)
        {
            go.SetActive(false);
        }
    }
}
