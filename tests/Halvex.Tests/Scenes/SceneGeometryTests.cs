/*
 * Checks SceneGeometry.Read, which builds a scene's objects, meshes and materials without
 * activating them or reading textures. The tests inspect the result inside a using block, then
 * look at the same objects after disposal to see that they were destroyed. The Recorder log and
 * the static lists of renderers, lights and scenes show whether anything ran or was registered.
 * Further tests cover included files and a file that fails halfway.
 */
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;
using Halvex.Tests.Import;

namespace Halvex.Tests.Scenes;

/// <summary>
/// Reading a scene for its geometry: the objects, meshes and renderers are built, textures are not read, and
/// nothing runs, registers or changes outside the scene; disposing leaves nothing behind. A full load of the
/// same file still reports a bad texture.
/// </summary>
public sealed class SceneGeometryTests : SceneTestBase
{
    private readonly TempDirectory temp = new();

    /// <summary>
    /// The two renderers name the same mesh, so the test can tell whether it is shared, and Hidden
    /// is inactive to show that such objects are built too. Only the texture path varies.
    /// </summary>
    private static string Set(string texture) => $$"""
        {
          "renderSettings": { "ambientSky": [0.9, 0.1, 0.1], "fog": { "mode": "linear", "start": 1, "end": 50 } },
          "meshes": { "rock": { "generator": "sphere", "radius": 0.5, "segments": 8, "rings": 4 } },
          "materials": { "leafy": { "texture": "{{texture}}" } },
          "objects": [
            { "name": "Sun", "components": [{ "type": "Light", "kind": "directional" }] },
            { "name": "Rock", "components": [{ "type": "MeshRenderer", "mesh": "rock", "materials": ["leafy"] }, { "type": "Recorder" }] },
            { "name": "Hidden", "active": false, "components": [{ "type": "MeshRenderer", "mesh": "rock", "materials": ["leafy"] }] }
          ]
        }
        """;

    /// <summary>
    /// The first two paths make a full load fail, yet a geometry read must accept all three in the
    /// same way.
    /// </summary>
    public static TheoryData<string, string, string?> Textures => new()
    {
        // case, texture path, what a full load says about it (null: a full load needs a device for it)
        { "missing file", "textures/no-such-image.png", "file 'textures/no-such-image.png' was not found" },
        { "not an image", "broken.png", "could not be decoded" },
        { "an image", "scenes/textures/leaves.png", null },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void Geometry_read_builds_meshes_without_reading_textures_or_running_anything(string because, string texture, string? fullLoadProblem)
    {
        temp.Write("broken.png", "this is not a PNG");
        var file = temp.Write("set.json", Set(texture));
        var renderersBefore = Renderer.All.Count;
        var lightsBefore = Light.AllEnabled.Count;

        // Declared outside the using block so that the objects can still be examined once the
        // geometry has been disposed.
        var renderers = new List<MeshRenderer>();
        Mesh rock;
        Material material;
        using (var geometry = SceneGeometry.Read(file))
        {
            Assert.False(geometry.Scene.IsLoaded, because);
            // The texture is not listed, even in the row where the image exists.
            Assert.Equal([file], geometry.Files);
            // Inactive objects must be asked for because nothing in this scene has been activated;
            // the two found are those of Rock and Hidden.
            geometry.Scene.FindComponents(renderers, includeInactive: true);
            Assert.Equal(2, renderers.Count);
            rock = Assert.IsAssignableFrom<Mesh>(renderers[0].DrawnMesh);
            // One definition in the file yields one mesh, however many renderers name it.
            Assert.Same(rock, renderers[1].DrawnMesh);
            Assert.Equal(file, geometry.DefiningFile(rock));
            Assert.True(rock.IsReadable);
            material = renderers[0].SharedMaterials[0];
            // The material exists but its texture slot stays empty, also for the valid image, so a
            // missing or broken image cannot fail the read.
            Assert.Null(material.GetTexture("_MainTex"));

            // Never activated: no behaviour ran, nothing joined the renderer's or lights' lists, no scene is loaded.
            Assert.Empty(Log);
            // Compared with counts taken before the read, since these lists are static.
            Assert.Equal(renderersBefore, Renderer.All.Count);
            Assert.Equal(lightsBefore, Light.AllEnabled.Count);
            Assert.Empty(SceneManager.LoadedScenes);
            Assert.False(RenderSettings.Fog);
        }

        Assert.False(HalvexObject.Alive(rock), "the generated mesh survived");
        Assert.False(HalvexObject.Alive(material), "the material survived");
        Assert.All(renderers, r => Assert.False(HalvexObject.Alive(r.GameObject)));
        // Disposal may call OnDestroy on a Recorder that was never enabled, but an OnDisable or
        // any other call would be wrong here.
        Assert.All(Log, l => Assert.EndsWith(".OnDestroy", l));

        // The same file is loaded in full to show that the texture problem is real and was merely
        // not looked at above. The row without a problem text is skipped because that load would
        // need a graphics device.
        if (fullLoadProblem is not null)
        {
            var error = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(file));
            Assert.Contains("field 'texture'", error.Message, StringComparison.Ordinal);
            Assert.Contains(fullLoadProblem, error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Files_and_defining_files_follow_includes()
    {
        var inner = temp.Write("inner.json", """
            {
              "meshes": { "post": { "generator": "cylinder" } },
              "materials": { "wood": {} },
              "objects": [{ "name": "Post", "components": [{ "type": "MeshRenderer", "mesh": "post", "materials": ["wood"] }] }]
            }
            """);
        // The include names the scene "inner" without an extension, and it resolves to inner.json
        // beside this file.
        var outer = temp.Write("outer.json", """
            {
              "includes": [{ "scene": "inner", "name": "Yard", "position": [10, 0, 0] }],
              "meshes": { "floor": { "generator": "plane" } },
              "materials": { "grass": {} },
              "objects": [{ "name": "Floor", "components": [{ "type": "MeshRenderer", "mesh": "floor", "materials": ["grass"] }] }]
            }
            """);

        using var geometry = SceneGeometry.Read(outer);
        // An included file is listed before the file that includes it.
        Assert.Equal([inner, outer], geometry.Files);
        var renderers = new List<MeshRenderer>();
        geometry.Scene.FindComponents(renderers, includeInactive: true);
        // Keyed by object name, which works because Post and Floor are distinct; ToDictionary
        // throws on a repeated key.
        var byObject = renderers.ToDictionary(r => r.GameObject.Name, r => r.DrawnMesh!);
        Assert.Equal(inner, geometry.DefiningFile(byObject["Post"]));
        Assert.Equal(outer, geometry.DefiningFile(byObject["Floor"]));
        // A mesh made outside the read has no defining file, so the answer is null rather than an
        // exception.
        Assert.Null(geometry.DefiningFile(MeshGenerators.Cube(1f)));
    }

    [Fact]
    public void A_bad_file_fails_as_in_a_full_load_and_leaves_nothing_behind()
    {
        // Rock is complete and comes first, so its mesh and Recorder exist by the time Slab names
        // a mesh that is not defined.
        var file = temp.Write("bad.json", """
            {
              "meshes": { "rock": { "generator": "sphere" } },
              "materials": { "stone": {} },
              "objects": [
                { "name": "Rock", "components": [{ "type": "MeshRenderer", "mesh": "rock", "materials": ["stone"] }, { "type": "Recorder" }] },
                { "name": "Slab", "components": [{ "type": "MeshRenderer", "mesh": "slab", "materials": ["stone"] }] }
              ]
            }
            """);

        var error = Assert.Throws<SceneFileException>(() => SceneGeometry.Read(file));
        Assert.Equal($"{file}: object 'Slab', component MeshRenderer, field 'mesh': no mesh named 'slab' is defined in this file.", error.Message);
        // Exactly one Recorder proves that Rock was built before the failure, and returns it for
        // the checks that it was destroyed again.
        var rock = Assert.Single(Recorder.Created);
        Assert.False(HalvexObject.Alive(rock.GameObject));
        Assert.False(HalvexObject.Alive(rock.SiblingMesh), "the generated mesh survived");
        Assert.All(Log, l => Assert.EndsWith(".OnDestroy", l));
        Assert.Empty(SceneManager.LoadedScenes);

        // A scene file that does not exist gives FileNotFoundException, not SceneFileException;
        // Assert.Throws accepts only the exact type.
        Assert.Throws<FileNotFoundException>(() => SceneGeometry.Read(Path.Combine(temp.Path, "missing.json")));
    }

    public override void Dispose()
    {
        temp.Dispose();
        base.Dispose();
    }
}
