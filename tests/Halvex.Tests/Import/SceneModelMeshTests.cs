/*
 * Checks how loading a scene treats an OBJ model in which one mesh, Broken, cannot be imported.
 * The constructor writes two such models, afresh for each case since xUnit creates a new instance,
 * and Scene writes a scene file that refers to one of them. Asking for Broken must fail with a
 * precise message, while asking for Good must load.
 */
using Halvex.Scenes;
using Halvex.Scenes.Serialization;
using Halvex.Tests.Runtime;

namespace Halvex.Tests.Import;

/// <summary>
/// Scenes stay strict about model meshes: a scene that asks for a mesh the import left out fails naming the
/// scene file, the mesh entry and the field, rather than drawing another mesh or nothing.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class SceneModelMeshTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public SceneModelMeshTests()
    {
        EngineSceneTypes.Register();
        // Broken's face uses vertex 9 where only three exist. The two models differ in which mesh
        // comes first, which matters when a scene names no mesh.
        dir.Write("broken_first.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\no Broken\nf 1 2 9\no Good\nf 1 2 3\n");
        dir.Write("broken_last.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\no Good\nf 1 2 3\no Broken\nf 1 2 9\n");
    }

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("broken_first.obj", "Broken", "field 'mesh': the model's mesh 'Broken' could not be imported: ")]
    [InlineData("broken_last.obj", "Broken", "field 'mesh': the model's mesh 'Broken' could not be imported: ")]
    [InlineData("broken_first.obj", null, "field 'model': the model's first mesh could not be imported: ")]
    public void A_scene_asking_for_a_mesh_that_failed_fails_naming_the_file_entry_and_field(string model, string? mesh, string expected)
    {
        var scene = Scene(model, mesh);
        var ex = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(scene, makeActive: false));
        Assert.StartsWith($"{scene}: ", ex.Message);
        Assert.Contains($" 'part', {expected}", ex.Message);
        Assert.Contains($"{model}(", ex.Message);
        Assert.Contains("): mesh 'Broken': position index 9 is outside", ex.Message);
    }

    [Theory]
    [InlineData("broken_first.obj", "Good")]
    [InlineData("broken_last.obj", "Good")]
    [InlineData("broken_last.obj", null)]
    public void A_scene_asking_for_a_mesh_that_imported_loads(string model, string? mesh)
    {
        var loaded = SceneManager.LoadScene(Scene(model, mesh), makeActive: false);
        // The scene manager is static, so a scene left loaded would outlive the test.
        SceneManager.UnloadScene(loaded);
    }

    private string Scene(string model, string? mesh)
    {
        // Without a mesh the field is left out altogether, which asks for the model's first one.
        var named = mesh is null ? string.Empty : $$""", "mesh": "{{mesh}}" """;
        return dir.Write($"scene{Guid.NewGuid():N}.json", $$"""{ "meshes": { "part": { "model": "{{model}}"{{named}} } }, "objects": [] }""");
    }
}
