namespace Halvex.Scenes;

/// <summary>A set of root game objects loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new(64);
    private readonly List<Core.HalvexObject> ownedAssets = new();

    internal Scene(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The file the scene was loaded from, if any.</summary>
    public string? Path { get; }

    public bool IsLoaded { get; private set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddOwnedAssets(List<Core.HalvexObject> assets) => ownedAssets.AddRange(assets);

    /// <summary>An engine object made for this scene (a material, a texture) that goes when the scene unloads.</summary>
    public T Own<T>(T asset)
        where T : Core.HalvexObject
    {
        ArgumentNullException.ThrowIfNull(asset);
        ownedAssets.Add(asset);
        return asset;
    }

    /// <summary>Destroys the engine objects the scene's file created; called when the scene unloads.</summary>
    internal void DestroyOwnedAssets()
    {
        foreach (var asset in ownedAssets)
        {
            Core.HalvexObject.DestroyImmediate(asset);
        }

        ownedAssets.Clear();
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void SetLoaded(bool loaded)
    {
        if (IsLoaded == loaded)
        {
            return;
        }

        IsLoaded = loaded;
        // Iterate over a copy: activation callbacks may create or destroy objects.
        foreach (var root in roots.ToArray())
        {
            if (root.IsAlive)
            {
                root.SceneLoadedChanged();
            }
        }
    }

    /// <summary>Every component of type T in this scene's hierarchy.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive)
        where T : class
    {
        foreach (var root in roots)
        {
            Collect(root.Transform, results, includeInactive);
        }
    }

    private static void Collect<T>(Transform t, List<T> results, bool includeInactive)
        where T : class
    {
        var go = t.GameObject;
        if (!go.IsAlive || (!includeInactive && !go.ActiveInHierarchy))
        {
            return;
        }

        go.GetComponents(results);

        // Indexed: an interface foreach would box an enumerator per transform on every search.
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], results, includeInactive);
        }
    }

    public override string ToString() => Name;
}
