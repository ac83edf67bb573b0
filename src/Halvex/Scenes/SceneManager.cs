using Halvex.Core;

namespace Halvex.Scenes;

/// <summary>
/// The loaded scenes. Scene files are read by a loader that the host registers (the scene format knows
/// about every component type, which this layer does not), so loading by name works the same from tests,
/// the app and the tools.
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> Loaded = new(4);
    private static Scene? active;

    /// <summary>Raised after a scene was loaded and its objects were activated.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded and its objects were destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Builds a scene's objects from a file; set by the layer that knows the file format.</summary>
    public static Action<Scene, string>? FileLoader { get; set; }

    /// <summary>Turns a scene name into a file path (resources).</summary>
    public static Func<string, string?>? NameResolver { get; set; }

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>The scene new game objects go to. Created on first use, so tests can build objects directly.</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (active is null)
            {
                active = new Scene("Untitled", null);
                Loaded.Add(active);
                active.SetLoaded(true);
            }

            return active;
        }

        set => active = value;
    }

    /// <summary>An empty loaded scene built in code.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name, null);
        Loaded.Add(scene);
        scene.SetLoaded(true);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads a scene by resource name or file path and adds it to the loaded scenes.</summary>
    public static Scene LoadScene(string nameOrPath, bool makeActive = true)
    {
        var path = File.Exists(nameOrPath) ? nameOrPath : NameResolver?.Invoke(nameOrPath);
        if (path is null || !File.Exists(path))
        {
            throw new FileNotFoundException($"Scene '{nameOrPath}' was not found.", nameOrPath);
        }

        if (FileLoader is null)
        {
            throw new InvalidOperationException("No scene file loader is registered.");
        }

        var scene = new Scene(System.IO.Path.GetFileNameWithoutExtension(path), path);
        try
        {
            FileLoader(scene, path);
        }
        catch
        {
            // Nothing half-loaded: objects built before the failure go away with the scene.
            DestroyAll(scene);
            throw;
        }

        Loaded.Add(scene);
        if (makeActive)
        {
            active = scene;
        }

        scene.SetLoaded(true);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public static void UnloadScene(Scene scene)
    {
        if (!Loaded.Remove(scene))
        {
            return;
        }

        DestroyAll(scene);
        scene.DestroyOwnedAssets();
        scene.SetLoaded(false);
        if (ReferenceEquals(active, scene))
        {
            active = Loaded.Count > 0 ? Loaded[0] : null;
        }

        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Unloads everything; used between tests and at shutdown.</summary>
    public static void UnloadAll()
    {
        while (Loaded.Count > 0)
        {
            UnloadScene(Loaded[^1]);
        }

        active = null;
    }

    /// <summary>Every component of type T over the loaded scenes.</summary>
    public static void FindObjectsByType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var scene in Loaded)
        {
            scene.FindComponents(results, includeInactive);
        }
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>(1);
        FindObjectsByType(list, includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    private static void DestroyAll(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            HalvexObject.DestroyImmediate(root);
        }
    }
}
