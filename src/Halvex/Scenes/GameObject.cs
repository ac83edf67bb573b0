/*
 * Builds the scene tree and keeps a cached active state in step with it. A new object starts as a
 * root of its scene, and ParentChanged later moves it in or out of the root list. The active state
 * is recomputed on activation, parent and scene-load changes, then pushed down to components and
 * children, which is how a Behaviour gets enabled or disabled. Objects built while a scene file
 * loads stay inactive until Scene.SetLoaded refreshes the roots. Destruction takes the children,
 * then the other components, and the transform last.
 */
using Halvex.Core;

namespace Halvex.Scenes;

/// <summary>
/// A node of a scene: a transform, a layer, an active flag and a list of components. Components are
/// found by type; a game object is active in the hierarchy when it and all its parents are active.
/// </summary>
public sealed class GameObject : HalvexObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    /// <summary>
    /// Cached by RefreshActiveInHierarchy; a change to activeSelf, the parent or the scene's loaded
    /// state shows only after a refresh.
    /// </summary>
    private bool activeInHierarchy;
    private int layer;

    public GameObject(string name, Scene? scene = null)
        : base(name)
    {
        // The transform bypasses AddComponent, so no OnAttached call happens here, and it takes
        // index 0 in the list.
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = scene ?? SceneManager.ActiveScene;
        Scene.AddRoot(this);
        activeInHierarchy = Scene.IsLoaded;
    }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    /// <summary>Layer 0-31; renderers and lights are filtered by layer masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component built elsewhere (scene loading builds components from files).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Game object '{Name}' was destroyed.");
        }

        // Attaching first lets OnAttached use GameObject and Transform. Activation comes last, so
        // OnEnable follows OnAttached, or waits while the object is inactive.
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour)
        {
            behaviour.UpdateActivation();
        }

        return component;
    }

    /// <summary>
    /// T may be an interface; the earliest added live match wins.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends without clearing, which lets Scene gather a whole hierarchy into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// Searches depth first, this object before its children, inactive ones included.
    /// </summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Moves a root object to another scene (children follow their root).</summary>
    public void MoveToScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Transform.Parent is not null)
        {
            throw new InvalidOperationException($"Only root objects can move between scenes; '{Name}' has a parent.");
        }

        if (!scene.IsLoaded)
        {
            // An object in an unloaded scene would stay active and drawn while its scene is gone.
            throw new InvalidOperationException($"'{Name}' cannot move to scene '{scene.Name}': it is not loaded.");
        }

        // Must run while Scene still refers to the old scene, because SetSceneRecursive overwrites
        // it.
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void ParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            // A detached object keeps the scene it shared with its former parent; AddRoot ignores
            // one already listed.
            Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
            SetSceneRecursive(parent.GameObject.Scene);
        }

        RefreshActiveInHierarchy();
    }

    protected override void OnDestroyed()
    {
        // Children first, then components in reverse order of addition, as owners release in reverse.
        for (var i = Transform.Children.Count - 1; i >= 0; i--)
        {
            DestroyImmediate(Transform.Children[i].GameObject);
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (!ReferenceEquals(c, Transform))
            {
                DestroyImmediate(c);
            }
        }

        Transform.Parent?.GameObject.Transform.ChildDestroyed(Transform);
        Scene.RemoveRoot(this);
        // Goes last because the steps above, and component teardown callbacks, still reach the
        // parent and children through it.
        DestroyImmediate(Transform);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy) && Scene.IsLoaded;
        // An unchanged result ends the walk, since descendants depend on this flag: under an
        // object with activeSelf false, activating its parent changes nothing.
        if (now == activeInHierarchy)
        {
            return;
        }

        // Stored before the callbacks because Behaviour.IsActiveAndEnabled reads it back.
        activeInHierarchy = now;
        foreach (var c in components)
        {
            c.OnHierarchyActiveChanged(now);
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>
    /// Scene calls this on roots only, after flipping IsLoaded; the refresh carries the change
    /// down.
    /// </summary>
    internal void SceneLoadedChanged() => RefreshActiveInHierarchy();
}
