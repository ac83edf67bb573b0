using System.Numerics;
using System.Text.Json;

namespace Halvex.Scenes.Serialization;

/// <summary>
/// Builds a scene from a JSON scene file: the scene files it includes, named assets, then the object tree
/// with transforms, layers and components, then cross-object references. Sections other than "objects" and
/// "includes" are asset kinds or handlers registered by the layers (render settings, the tour).
/// </summary>
/// <remarks>
/// An include, <c>"includes": [{ "scene": "NAME", "position": [x, y, z], "rotation": [x, y, z], "scale": s,
/// "name": "Root", "exclude": ["Main Camera"] }]</c>, builds another scene file's objects under a new root
/// object placed by the entry, so one scene can compose sets authored on their own. The file is looked up
/// next to the including file, then by scene name. Each included file keeps its own asset and object names;
/// the including file can name the objects it included (its own names win, then earlier includes). Values
/// an included file gives in world space (an object's lookAt, and component fields read through
/// <see cref="SceneReadContext.WorldPoint"/>, <see cref="SceneReadContext.WorldDirection"/> and
/// <see cref="SceneReadContext.FrameRotation"/>) are read in its root's frame, so a set looks the same
/// wherever it is placed. "exclude" leaves out top-level objects of the included file (its camera, its sun).
/// Included files are read first, and their scene-wide settings applied first, so the including file's
/// render settings win; <see cref="SceneReadContext.WhenLoaded"/> actions run after all of them.
/// </remarks>
public static class SceneFileReader
{
    /// <summary>How deep includes may nest; deeper is taken for a mistake (or a loop).</summary>
    public const int MaxIncludeDepth = 8;

    /// <summary>Most objects one load may build, its own and its includes' together (see <see cref="SceneLoadBudget"/>).</summary>
    public const int MaxObjects = SceneLoadBudget.MaxObjects;

    private static readonly Dictionary<string, Action<SceneReadContext, JsonElement>> Sections = new(StringComparer.Ordinal);

    /// <summary>Registers a top-level section that is neither objects nor assets (e.g. "renderSettings").</summary>
    public static void RegisterSection(string name, Action<SceneReadContext, JsonElement> handler) => Sections[name] = handler;

    /// <summary>Makes <see cref="SceneManager.LoadScene"/> read scene files with this reader.</summary>
    public static void Install() => SceneManager.FileLoader = static (scene, path) => Read(scene, path);

    /// <summary>
    /// Reads a scene file into <paramref name="scene"/>. On error the engine objects the file (and the files
    /// it includes) created are destroyed and changes outside the scene are not made; the caller removes the
    /// scene's objects.
    /// </summary>
    public static SceneReadContext Read(Scene scene, string file) => ReadFiles(scene, file, SceneReadMode.Full)[^1];

    /// <summary>
    /// Reads a scene file in a mode and returns the contexts of every file read, included files first and
    /// <paramref name="file"/> last. Cleans up after an error as <see cref="Read(Scene, string)"/> does.
    /// </summary>
    internal static IReadOnlyList<SceneReadContext> ReadFiles(Scene scene, string file, SceneReadMode mode)
    {
        var load = new Load(scene, mode);
        try
        {
            ReadFile(load, file, null, null);

            // Every file read without error: now their scene-wide changes, included files first. A read for
            // geometry changes nothing outside its scene.
            if (mode == SceneReadMode.Full)
            {
                foreach (var read in load.Finished)
                {
                    read.RunAfterLoad();
                }

                // Then what builds on those changes, so it sees the final settings rather than those of
                // whichever file happened to be read last.
                foreach (var read in load.Finished)
                {
                    read.RunWhenLoaded();
                }
            }

            // The scene owns what its files created (meshes, materials), so unloading it releases them too.
            foreach (var read in load.Finished)
            {
                read.TransferOwnedTo(scene);
            }

            return load.Finished;
        }
        catch
        {
            foreach (var read in load.Started)
            {
                read.DestroyOwned();
            }

            throw;
        }
        finally
        {
            foreach (var doc in load.Documents)
            {
                doc.Dispose();
            }
        }
    }

    private static SceneReadContext ReadFile(Load load, string file, Transform? frame, HashSet<string>? exclude)
    {
        var doc = SceneReadContext.Parse(file);
        load.Documents.Add(doc);
        var context = new SceneReadContext(load.Scene, file, load.Mode, load.Budget, frame);
        load.Started.Add(context);
        load.Chain.Add(Path.GetFullPath(file));
        ReadDocument(load, context, doc.RootElement, exclude);
        load.Chain.RemoveAt(load.Chain.Count - 1);
        load.Finished.Add(context);
        return context;
    }

    private static void ReadDocument(Load load, SceneReadContext context, JsonElement document, HashSet<string>? exclude)
    {
        var file = context.File;
        var root = new JsonFields(document, file, "scene");
        var included = new List<SceneReadContext>();
        var includeIndex = 0;
        foreach (var item in root.Array("includes"))
        {
            included.Add(ReadInclude(load, context, item, includeIndex++));
        }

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
            ReadObject(context, item, context.Frame, "objects", exclude);
        }

        // Objects of included files can be named from here; registered after this file's own, so those win.
        foreach (var inner in included)
        {
            foreach (var go in inner.Created)
            {
                context.Register(go);
            }
        }

        // Assets nobody referenced are still read, so a mistake in them is reported too.
        foreach (var (kind, name) in context.PendingAssetKeys())
        {
            context.ReadUnreferenced(kind, name);
        }

        root.EnsureNoUnknownFields();
        context.RunDeferred();
    }

    private static SceneReadContext ReadInclude(Load load, SceneReadContext context, JsonElement element, int index)
    {
        var f = new JsonFields(element, context.File, $"include {index}");
        var sceneName = f.RequiredString("scene");
        var path = ResolveInclude(context, f, sceneName);
        if (load.Chain.Contains(path, StringComparer.Ordinal))
        {
            var loop = string.Join(" -> ", load.Chain.Select(static c => Path.GetFileName(c)));
            throw f.Error("scene", $"'{sceneName}' is already being read, so including it would never end ({loop} -> {Path.GetFileName(path)}).");
        }

        if (load.Chain.Count >= MaxIncludeDepth)
        {
            throw f.Error("scene", $"includes nest deeper than {MaxIncludeDepth} files.");
        }

        var exclude = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in f.Array("exclude"))
        {
            exclude.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw f.Error("exclude", "every entry must be an object name."));
        }

        context.Budget.ChargeObject(f, "scene");
        var go = new GameObject(f.String("name", Path.GetFileNameWithoutExtension(path)), context.Scene);
        context.Register(go);
        if (context.Frame is not null)
        {
            go.Transform.SetParent(context.Frame, worldPositionStays: false);
        }

        go.Transform.LocalPosition = f.Vector3("position", Vector3.Zero);
        go.Transform.LocalEulerAngles = f.Vector3("rotation", Vector3.Zero);
        go.Transform.LocalScale = f.Has("scale") && f.Raw("scale") is { ValueKind: JsonValueKind.Number } s
            ? new Vector3(s.GetSingle())
            : f.Vector3("scale", Vector3.One);
        f.EnsureNoUnknownFields();
        var inner = ReadFile(load, path, go.Transform, exclude);
        if (exclude.Count > 0)
        {
            // Names left over matched no top-level object: most likely a typo.
            throw f.Error("exclude", $"'{sceneName}' has no top-level object named {string.Join(", ", exclude.Select(static n => $"'{n}'"))}.");
        }

        return inner;
    }

    // Next to the including file first (sets that include their siblings), then by scene name.
    private static string ResolveInclude(SceneReadContext context, JsonFields f, string name)
    {
        var fileName = name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json";
        var folder = Path.GetFullPath(context.Directory) + Path.DirectorySeparatorChar;
        var local = Path.GetFullPath(Path.Combine(folder, fileName));
        if (local.StartsWith(folder, StringComparison.Ordinal) && File.Exists(local))
        {
            return local;
        }

        if (SceneManager.NameResolver?.Invoke(name) is { } resolved && File.Exists(resolved))
        {
            return Path.GetFullPath(resolved);
        }

        throw f.Error("scene", $"no scene '{name}' was found next to this file or among the scenes.");
    }

    private static void ReadObject(SceneReadContext context, JsonElement element, Transform? parent, string path, HashSet<string>? exclude)
    {
        var probe = new JsonFields(element, context.File, path);
        var name = probe.String("name", "Object");
        if (exclude is not null && exclude.Remove(name))
        {
            return;
        }

        var fields = new JsonFields(element, context.File, $"object '{name}'");
        fields.MarkRead("name");
        context.Budget.ChargeObject(fields, null);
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
            // A point of the file, so "up" is the file's up as well.
            go.Transform.LookAt(context.WorldPoint(fields, "lookAt", Vector3.Zero), context.ToWorldDirection(Vector3.UnitY));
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
            ReadObject(context, child, go.Transform, $"children of '{name}'", null);
        }

        fields.EnsureNoUnknownFields();
        if (!active)
        {
            go.SetActive(false);
        }
    }

    /// <summary>One load: its mode, the files read so far (in start and in finish order), the include chain and the parsed documents.</summary>
    private sealed class Load(Scene scene, SceneReadMode mode)
    {
        public Scene Scene { get; } = scene;

        public SceneReadMode Mode { get; } = mode;

        public List<SceneReadContext> Started { get; } = new();

        /// <summary>Included files before the files that include them.</summary>
        public List<SceneReadContext> Finished { get; } = new();

        /// <summary>Full paths of the files being read, outermost first.</summary>
        public List<string> Chain { get; } = new();

        public List<JsonDocument> Documents { get; } = new();

        /// <summary>What every file of the load has built so far.</summary>
        public SceneLoadBudget Budget { get; } = new();
    }
}
