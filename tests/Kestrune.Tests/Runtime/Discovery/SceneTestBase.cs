using System.Numerics;
using Halvex.Core;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Tests.Runtime.Discovery;

/// <summary>
/// Tests that build scene objects share the engine's static scene list, quality settings and light list,
/// so they run alone, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Kestrune scenes";
}

/// <summary>An empty engine (no loaded scene, default quality) and one scene per test, all torn down after it.</summary>
[Collection(SceneCollection.Name)]
public abstract class SceneTestBase : IDisposable
{
    protected SceneTestBase()
    {
        SceneManager.UnloadAll();
        QualitySettings.Reset();
        Scene = SceneManager.CreateScene(GetType().Name);
        SceneManager.ActiveScene = Scene;
    }

    protected Scene Scene { get; }

    public virtual void Dispose()
    {
        SceneManager.UnloadAll();
        QualitySettings.Reset();
        GC.SuppressFinalize(this);
    }

    protected GameObject Create(string name, Vector3 position = default, int layer = 0)
    {
        var go = new GameObject(name, Scene) { Layer = layer };
        go.Transform.Position = position;
        return go;
    }

    /// <summary>A mesh renderer with its mesh holder, drawing a unit cube unless told otherwise.</summary>
    protected MeshRenderer CreateMeshRenderer(string name, Vector3 position = default, Mesh? mesh = null, int layer = 0)
    {
        var go = Create(name, position, layer);
        go.AddComponent<MeshFilter>().SharedMesh = mesh ?? MeshGenerators.Cube();
        return go.AddComponent<MeshRenderer>();
    }

    protected SkinnedMeshRenderer CreateSkinnedRenderer(string name, Vector3 position = default, Mesh? mesh = null)
    {
        var go = Create(name, position);
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh ?? MeshGenerators.Cube();
        return renderer;
    }

    protected static void Destroy(HalvexObject obj) => HalvexObject.DestroyImmediate(obj);
}
