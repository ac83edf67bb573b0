using Halvex.Core;
using Halvex.Meshes;

namespace Halvex.Scenes.Serialization;

/// <summary>
/// A scene file read for its geometry (<see cref="SceneReadMode.Geometry"/>) into a scene that is never
/// loaded: its objects never become active, so no behaviour runs and nothing registers with the renderer or
/// the physics world, and no graphics device is needed. Disposing destroys its objects and the meshes and
/// materials its files created.
/// </summary>
public sealed class SceneGeometry : IDisposable
{
    private readonly Dictionary<Mesh, string> definingFiles;
    private bool disposed;

    private SceneGeometry(Scene scene, IReadOnlyList<string> files, Dictionary<Mesh, string> definingFiles)
    {
        Scene = scene;
        Files = files;
        this.definingFiles = definingFiles;
    }

    /// <summary>The scene's objects, inactive; search them with <c>includeInactive: true</c>.</summary>
    public Scene Scene { get; }

    /// <summary>Full paths of the scene file and every file it includes, included files first.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>Reads a scene file; a bad file throws <see cref="SceneFileException"/> and leaves nothing behind.</summary>
    public static SceneGeometry Read(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        var full = Path.GetFullPath(file);
        if (!File.Exists(full))
        {
            throw new FileNotFoundException($"Scene '{file}' was not found.", file);
        }

        var scene = new Scene(Path.GetFileNameWithoutExtension(full), full);
        IReadOnlyList<SceneReadContext> contexts;
        try
        {
            contexts = SceneFileReader.ReadFiles(scene, full, SceneReadMode.Geometry);
        }
        catch
        {
            DestroyObjects(scene);
            throw;
        }

        var files = new List<string>(contexts.Count);
        var defining = new Dictionary<Mesh, string>(ReferenceEqualityComparer.Instance);
        foreach (var context in contexts)
        {
            var path = Path.GetFullPath(context.File);
            files.Add(path);
            foreach (var asset in context.Assets("meshes"))
            {
                // A model's mesh used by several files is named by the first (innermost) one.
                if (asset is Mesh mesh)
                {
                    defining.TryAdd(mesh, path);
                }
            }
        }

        return new SceneGeometry(scene, files, defining);
    }

    /// <summary>
    /// The file whose mesh section defined <paramref name="mesh"/> (the included file, for a mesh of an included
    /// set), or null for a mesh no file named.
    /// </summary>
    public string? DefiningFile(Mesh mesh)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(mesh);
        return definingFiles.TryGetValue(mesh, out var file) ? file : null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        DestroyObjects(Scene);
        Scene.DestroyOwnedAssets();
        definingFiles.Clear();
    }

    private static void DestroyObjects(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            HalvexObject.DestroyImmediate(root);
        }
    }
}
