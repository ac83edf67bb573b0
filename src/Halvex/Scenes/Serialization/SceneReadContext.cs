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
    private readonly List<Action> afterLoad = new();
    private readonly List<Core.HalvexObject> owned = new();

    internal SceneReadContext(Scene scene, string file, SceneReadMode mode)
    {
        Scene = scene;
        File = file;
        Mode = mode;
        Directory = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
    }

    public Scene Scene { get; }

    /// <summary>What the read builds; in <see cref="SceneReadMode.Geometry"/> readers leave out what needs a graphics device.</summary>
    public SceneReadMode Mode { get; }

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
            object built;
            try
            {
                built = SceneAssetTypes.Read(kind, this, pending);
            }
            catch (SceneFileException e) when (e.File == File)
            {
                // Assets are read where they are first used: say which object asked for the broken one.
                throw fields.Error(field, $"uses {e.Detail}", e);
            }

            AddAsset(kind, name, built);
            return built as T ?? throw fields.Error(field, $"'{name}' is not a {typeof(T).Name}.");
        }

        // Unnamed inline definitions are allowed where a reader supports them; names must exist.
        throw fields.Error(field, $"no {SceneAssetTypes.Singular(kind)} named '{name}' is defined in this file.");
    }

    /// <summary>Reads an asset nobody referenced, so mistakes in it are reported too (under its own name).</summary>
    internal void ReadUnreferenced(string kind, string name)
    {
        if (pendingAssets.Remove(kind + "/" + name, out var pending))
        {
            AddAsset(kind, name, SceneAssetTypes.Read(kind, this, pending));
        }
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

    /// <summary>
    /// Runs only once the whole file was read without error: for changes outside the scene (render
    /// settings), so a file that fails half-way leaves nothing of itself behind.
    /// </summary>
    public void AfterLoad(Action action) => afterLoad.Add(action);

    /// <summary>An engine object the file created (a material, a generated mesh); destroyed if the file fails.</summary>
    public T Own<T>(T obj)
        where T : Core.HalvexObject
    {
        owned.Add(obj);
        return obj;
    }

    internal void RunDeferred()
    {
        foreach (var action in deferred)
        {
            action();
        }
    }

    internal void RunAfterLoad()
    {
        foreach (var action in afterLoad)
        {
            action();
        }
    }

    internal void TransferOwnedTo(Scene scene)
    {
        scene.AddOwnedAssets(owned);
        owned.Clear();
    }

    internal void DestroyOwned()
    {
        foreach (var obj in owned)
        {
            Core.HalvexObject.DestroyImmediate(obj);
        }

        owned.Clear();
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
            throw new SceneFileException(file, $"not valid JSON at line {e.LineNumber + 1}: {e.Message}", e);
        }
    }
}
