using Halvex.Assets;
using System.Text.Json;

namespace Halvex.Scenes.Serialization;

/// <summary>
/// State of one scene file while it is read: its named assets (meshes, materials, ...), the objects built so
/// far by name, and references to resolve once every object exists (bones, LOD members).
/// </summary>
public sealed class SceneReadContext
{
    private readonly Dictionary<string, Dictionary<string, object>> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonFields> pendingAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> objectsByName = new(StringComparer.Ordinal);
    private readonly List<Action> deferred = new();

    internal SceneReadContext(Scene scene, string file)
    {
        Scene = scene;
        File = file;
        Directory = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
    }

    public Scene Scene { get; }

    public string File { get; }

    /// <summary>Folder of the scene file; relative paths in it resolve against the assets folder first, then here.</summary>
    public string Directory { get; }

    /// <summary>Every game object built from this file; kept so the caller can clean up after a failure.</summary>
    public List<GameObject> Created { get; } = new();

    /// <summary>Resolves a path from the file against the assets root, then the file's folder.</summary>
    public string ResolvePath(JsonFields fields, string field, string relative)
    {
        foreach (var root in new[] { Resources.AssetsRoot, Directory })
        {
            if (root is null)
            {
                continue;
            }

            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (System.IO.File.Exists(full))
            {
                return full;
            }
        }

        throw fields.Error(field, $"file '{relative}' was not found.");
    }

    /// <summary>An asset of a kind ("meshes", "materials") by name; read on first use, so order in the file does not matter.</summary>
    public T GetAsset<T>(JsonFields fields, string field, string kind, string name)
        where T : class
    {
        var key = kind + "/" + name;
        if (assets.TryGetValue(kind, out var map) && map.TryGetValue(name, out var existing))
        {
            return existing as T ?? throw fields.Error(field, $"'{name}' is not a {typeof(T).Name}.");
        }

        if (pendingAssets.Remove(key, out var pending))
        {
            var built = SceneAssetTypes.Read(kind, this, pending);
            AddAsset(kind, name, built);
            return built as T ?? throw fields.Error(field, $"'{name}' is not a {typeof(T).Name}.");
        }

        // Unnamed inline definitions are allowed where a reader supports them; names must exist.
        throw fields.Error(field, $"no {kind.TrimEnd('s')} named '{name}' is defined in this file.");
    }

    public void AddAsset(string kind, string name, object asset)
    {
        if (!assets.TryGetValue(kind, out var map))
        {
            map = new Dictionary<string, object>(StringComparer.Ordinal);
            assets[kind] = map;
        }

        map[name] = asset;
    }

    internal void DeclareAsset(string kind, string name, JsonFields fields) => pendingAssets[kind + "/" + name] = fields;

    internal IEnumerable<(string Kind, string Name)> PendingAssetKeys()
    {
        foreach (var key in pendingAssets.Keys.ToArray())
        {
            var slash = key.IndexOf('/');
            yield return (key[..slash], key[(slash + 1)..]);
        }
    }

    public IEnumerable<object> Assets(string kind) =>
        assets.TryGetValue(kind, out var map) ? map.Values : [];

    internal void Register(GameObject go)
    {
        Created.Add(go);
        objectsByName.TryAdd(go.Name, go);
    }

    /// <summary>A game object of this file by name (first of that name).</summary>
    public GameObject FindObject(JsonFields fields, string field, string name) =>
        objectsByName.TryGetValue(name, out var go) ? go : throw fields.Error(field, $"no object named '{name}' in this file.");

    /// <summary>Runs after every object of the file exists; for references between objects.</summary>
    public void Defer(Action action) => deferred.Add(action);

    internal void RunDeferred()
    {
        foreach (var action in deferred)
        {
            action();
        }
    }

    internal static JsonDocument Parse(string file)
    {
        try
        {
            return JsonDocument.Parse(System.IO.File.ReadAllText(file), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{file}: not valid JSON at line {e.LineNumber + 1}: {e.Message}", e);
        }
    }
}
