using System.Numerics;
using System.Text.Json;
using Halvex.Assets;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Scenes.Serialization;

/// <summary>
/// State of one scene file while it is read: its named assets (meshes, materials, ...), the objects built so
/// far by name, references to resolve once every object exists (bones, LOD members), and the frame its
/// world-space values are given in (the root of the include that placed it).
/// </summary>
public sealed class SceneReadContext
{
    private readonly Dictionary<string, Dictionary<string, object>> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonFields> pendingAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> objectsByName = new(StringComparer.Ordinal);
    private readonly List<Action> deferred = new();
    private readonly List<Action> afterLoad = new();
    private readonly List<Action> whenLoaded = new();
    private readonly List<Core.HalvexObject> owned = new();

    internal SceneReadContext(Scene scene, string file, SceneReadMode mode, SceneLoadBudget budget, Transform? frame = null)
    {
        Budget = budget;
        Scene = scene;
        File = file;
        Mode = mode;
        Frame = frame;
        Directory = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
    }

    public Scene Scene { get; }

    /// <summary>What the whole load (this file, its includes and the files including it) has built so far.</summary>
    public SceneLoadBudget Budget { get; }

    /// <summary>
    /// Counts a mesh the file generated against what one scene may generate (<see cref="SceneLoadBudget"/>);
    /// the error names <paramref name="field"/> of <paramref name="fields"/> when the load passes the limit.
    /// </summary>
    public void ChargeGenerated(JsonFields fields, string field, Meshes.Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(mesh);
        Budget.ChargeGenerated(fields, field, mesh.VertexCount, mesh.IndexCount);
    }

    /// <summary>What the read builds; in <see cref="SceneReadMode.Geometry"/> readers leave out what needs a graphics device.</summary>
    public SceneReadMode Mode { get; }

    public string File { get; }

    /// <summary>Folder of the scene file; relative paths in it resolve against the assets folder first, then here.</summary>
    public string Directory { get; }

    /// <summary>
    /// The root object an included file's objects are placed under, or null for the file being loaded
    /// itself. World-space values of the file (points, directions, rotations) are given in this frame; read
    /// them through <see cref="WorldPoint"/>, <see cref="WorldDirection"/> and <see cref="FrameRotation"/>, so
    /// a set keeps its look wherever an include puts it.
    /// </summary>
    public Transform? Frame { get; }

    /// <summary>The world rotation of <see cref="Frame"/> (identity for the file being loaded itself).</summary>
    public Quaternion FrameRotation => Frame?.Rotation ?? Quaternion.Identity;

    /// <summary>Every game object built from this file; kept so the caller can clean up after a failure.</summary>
    public List<GameObject> Created { get; } = new();

    /// <summary>
    /// The texture an image file named by <paramref name="field"/> becomes; null when the field is absent and in a
    /// geometry read, which neither needs nor opens it. A missing or undecodable file is an error of the field.
    /// </summary>
    public Texture2D? LoadTexture(JsonFields fields, string field)
    {
        if (fields.OptionalString(field) is not { } relative || Mode != SceneReadMode.Full)
        {
            return null;
        }

        var path = ResolvePath(fields, field, relative);
        try
        {
            return TextureCache.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw fields.Error(field, e.Message, e);
        }
    }

    /// <summary>
    /// Resolves a path from the file against the assets root, then the file's folder; the file must lie inside
    /// one of them, links followed (a scene is outside input, like a model).
    /// </summary>
    public string ResolvePath(JsonFields fields, string field, string relative) =>
        ResolveFile(relative, Directory, out var problem) ?? throw fields.Error(field, problem!);

    /// <summary>
    /// The real path of a file a scene in <paramref name="sceneFolder"/> names, or null with the reason. The
    /// name is relative to the assets root or to the scene's folder, and the file must lie inside one of the
    /// two once every link is followed: an absolute path, a path climbing out with "..", or a link pointing out
    /// is refused.
    /// </summary>
    public static string? ResolveFile(string relative, string sceneFolder, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(relative);
        ArgumentNullException.ThrowIfNull(sceneFolder);
        var shown = Diagnostics.TerminalText.Escape(relative);
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains(':'))
        {
            problem = $"'{shown}' is not a path relative to the assets folder or the scene's folder.";
            return null;
        }

        problem = null;
        var allowed = Resources.AssetsRoot is { } assets ? new[] { assets, sceneFolder } : [sceneFolder];
        foreach (var root in allowed)
        {
            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (!System.IO.File.Exists(full))
            {
                continue;
            }

            try
            {
                var real = IO.RealPath.Of(full);
                if (IO.RealPath.IsInside(real, allowed[0]) || IO.RealPath.IsInside(real, sceneFolder))
                {
                    return real;
                }
            }
            catch (IOException e)
            {
                problem ??= Diagnostics.TerminalText.Escape(e.Message);
                continue;
            }

            problem ??= $"file '{shown}' leads outside the assets folder and the scene's folder (links followed); scenes may only use files inside them.";
        }

        problem ??= $"file '{shown}' was not found.";
        return null;
    }

    /// <summary>
    /// A field holding a point in world space, as a world point: the file's value placed by the include
    /// frame (its position, rotation and scale). <paramref name="fallback"/> is a point of the file too.
    /// </summary>
    public Vector3 WorldPoint(JsonFields fields, string field, Vector3 fallback) => ToWorldPoint(fields.Vector3(field, fallback));

    /// <summary>
    /// A field holding a direction in world space, as a world direction: turned by the include frame
    /// (rotation, and the scale's mirroring and stretch) and kept at the length the file gave.
    /// <paramref name="fallback"/> is a direction of the file too.
    /// </summary>
    public Vector3 WorldDirection(JsonFields fields, string field, Vector3 fallback) => ToWorldDirection(fields.Vector3(field, fallback));

    /// <summary>A point the file gives in world space, placed by the include frame.</summary>
    public Vector3 ToWorldPoint(Vector3 point) => Frame is null ? point : Frame.TransformPoint(point);

    /// <summary>A direction the file gives in world space, turned by the include frame and kept at its length.</summary>
    public Vector3 ToWorldDirection(Vector3 direction)
    {
        if (Frame is null)
        {
            return direction;
        }

        var length = direction.Length();
        var turned = MatrixMath.MultiplyVector(Frame.LocalToWorldMatrix, direction);
        var turnedLength = turned.Length();

        // A zero direction stays zero, whatever scale the include has.
        return turnedLength > 1e-12f ? turned * (length / turnedLength) : direction;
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

    /// <summary>
    /// Runs once every file of the load (this one, the files it includes and the files including it) has
    /// made its <see cref="AfterLoad"/> changes, included files first: for components that take those changes
    /// as their starting point, such as the final render settings. Only after a load without error.
    /// </summary>
    public void WhenLoaded(Action action) => whenLoaded.Add(action);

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

    internal void RunWhenLoaded()
    {
        foreach (var action in whenLoaded)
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
            return JsonDocument.Parse(Halvex.IO.InputFile.ReadAllText(file, Halvex.IO.InputFile.TextLimit), new JsonDocumentOptions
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
