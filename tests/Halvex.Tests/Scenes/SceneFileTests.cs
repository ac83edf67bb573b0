/*
 * Loads scene files through SceneManager.LoadScene and checks what exists afterwards. The File
 * method produces one valid scene text with places to splice in a mistake or extra objects;
 * BadFiles uses it to list broken variants, and other tests load it intact. Recorder components
 * write their lifecycle calls to a shared log, which shows whether and in what order objects were
 * enabled and destroyed. Static lists of renderers, lights, cameras and behaviours are read as
 * well, to show that loading and unloading leave the right entries.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;
using Halvex.Tests.Import;

namespace Halvex.Tests.Scenes;

/// <summary>
/// Scene files: a good file builds its hierarchy and activates it once loaded; a bad one fails with a
/// SceneFileException naming the file, the object and the field, and leaves nothing behind: no scene in
/// the loaded list, none of its objects alive, none of its materials or meshes alive, render settings
/// untouched, scenes loaded before it unaffected.
/// </summary>
public sealed class SceneFileTests : SceneTestBase
{
    /// <summary>
    /// A new test instance is made for each case, so file names such as bad.json can repeat without
    /// clashing.
    /// </summary>
    private readonly TempDirectory temp = new();

    // The mistake goes into the last object's child, so most of the file was built when it is found.
    private static string File(string pebble = """ "components": [{ "type": "Recorder" }] """, string meshes = "", string settings = "", string extraObjects = "") => $$"""
        {
          // The default scene of these tests, with one mistake spliced in.
          "renderSettings": {
            "ambientSky": [0.9, 0.1, 0.1],
            "fog": { "mode": "linear", "start": 1, "end": 50 {{settings}} }
          },
          "meshes": {
            "rock": { "generator": "sphere", "radius": 0.5 }{{meshes}}
          },
          "materials": { "stone": {} },
          "objects": [
            { "name": "Sun", "rotation": [50, 30, 0], "components": [{ "type": "Light", "kind": "directional" }] },
            { "name": "Eye", "position": [0, 2, -6], "components": [{ "type": "Camera", "fieldOfView": 50 }] },
            {
              "name": "Rock", "position": [0, 1, 0],
              "components": [{ "type": "MeshRenderer", "mesh": "rock", "materials": ["stone"] }, { "type": "Recorder" }],
              "children": [{ "name": "Pebble", "position": [1, 0, 0], {{pebble}} }]
            }{{extraObjects}}
          ]
        }
        """;

    /// <summary>
    /// In each row the object column is the text the message must show before ", field", and the
    /// problem column is a fragment of what follows it. Splices for meshes, settings and
    /// extraObjects begin with a comma because they continue a list already holding an entry, while
    /// a pebble splice replaces Pebble's components, so Pebble then has no Recorder. Inside this
    /// class File means the text builder, not System.IO.File.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BadFiles => new()
    {
        // case, file text, object, field, problem
        { "unknown component", File(pebble: """ "components": [{ "type": "Boulder" }] """), "object 'Pebble', component Boulder", "type", "'Boulder' is not a known component" },
        { "unknown component field", File(pebble: """ "components": [{ "type": "Light", "intensty": 2 }] """), "object 'Pebble', component Light", "intensty", "is not a known field" },
        { "unknown object field", File(pebble: """ "positon": [0, 1, 0] """), "object 'Pebble'", "positon", "is not a known field" },
        { "text for a number", File(pebble: """ "components": [{ "type": "Light", "intensity": "bright" }] """), "object 'Pebble', component Light", "intensity", "expected a number, found \"bright\"" },
        { "unknown enumeration value", File(pebble: """ "components": [{ "type": "Light", "kind": "laser" }] """), "object 'Pebble', component Light", "kind", "'laser' is not one of" },
        { "angle out of range", File(pebble: """ "components": [{ "type": "Light", "kind": "spot", "spotAngle": 200 }] """), "object 'Pebble', component Light", "spotAngle", "200 is outside 1..179" },
        { "far before near", File(pebble: """ "components": [{ "type": "Camera", "near": 5, "far": 2 }] """), "object 'Pebble', component Camera", "far", "must be greater than near" },
        { "layer out of range", File(pebble: """ "layer": 40 """), "object 'Pebble'", "layer", "40 is outside 0..31" },
        { "missing mesh", File(pebble: """ "components": [{ "type": "MeshRenderer", "mesh": "boulder", "materials": ["stone"] }] """), "object 'Pebble', component MeshRenderer", "mesh", "no mesh named 'boulder'" },
        { "missing material", File(pebble: """ "components": [{ "type": "MeshRenderer", "mesh": "rock", "materials": ["marble"] }] """), "object 'Pebble', component MeshRenderer", "materials", "no material named 'marble'" },
        { "missing model file", File(pebble: """ "components": [{ "type": "MeshRenderer", "mesh": "statue", "materials": ["stone"] }] """, meshes: """, "statue": { "model": "models/no-such-statue.glb" }"""), "object 'Pebble', component MeshRenderer", "mesh", "uses mesh 'statue', field 'model': file 'models/no-such-statue.glb' was not found" },
        { "model file that is no model", File(pebble: """ "components": [{ "type": "MeshRenderer", "mesh": "statue", "materials": ["stone"] }] """, meshes: """, "statue": { "model": "broken.glb" }"""), "object 'Pebble', component MeshRenderer", "mesh", "uses mesh 'statue', field 'model': the model cannot be imported" },
        { "bad generator parameter", File(pebble: """ "components": [{ "type": "MeshRenderer", "mesh": "flat", "materials": ["stone"] }] """, meshes: """, "flat": { "generator": "sphere", "radius": -1 }"""), "object 'Pebble', component MeshRenderer", "mesh", "uses mesh 'flat', field 'radius'" },
        { "broken unreferenced mesh", File(meshes: """, "spare": { "generator": "teapot" }"""), "mesh 'spare'", "generator", "'teapot' is not a mesh generator" },
        { "negative fog density", File(settings: """, "density": -1"""), "renderSettings fog", "density", "-1 must be at least 0" },
        { "unknown object in a LOD level", File(extraObjects: """, { "name": "Group", "components": [{ "type": "LodGroup", "levels": [{ "height": 0.5, "renderers": ["Nobody"] }] }] }"""), "object 'Group', component LodGroup", "levels", "no object named 'Nobody'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_fails_naming_file_object_and_field_and_leaves_nothing_behind(string because, string text, string where, string field, string problem)
    {
        // Only the row whose mesh names broken.glb reads this; the file has to exist there so that
        // the import fails rather than the search for the file.
        temp.Write("broken.glb", "this is not a glTF file");
        // A scene loaded beforehand gives the failure something to damage: its Keeper must stay
        // alive and active, and it must remain the active scene.
        var existing = SceneManager.LoadScene(temp.Write("existing.json", """{ "objects": [{ "name": "Keeper", "components": [{ "type": "Recorder" }] }] }"""));
        var keeper = existing.RootObjects[0];
        // Counts are taken after the first scene has loaded, so Keeper's own behaviour is part of
        // the baseline and the later comparison shows only what the bad file added.
        var before = (Renderer.All.Count, Light.AllEnabled.Count, Camera.AllCameras.Count, BehaviourRunner.ActiveCount);
        var loaded = 0;
        void OnLoaded(Scene _) => loaded++;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // stay attached during later tests when an assertion fails.
        SceneManager.SceneLoaded += OnLoaded;
        var file = temp.Write("bad.json", text);
        try
        {
            var error = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(file));
            var message = error.Message;
            Assert.True(message.StartsWith(file + ": ", StringComparison.Ordinal), message);
            // Checks place and field as one piece, so a message that names the right field on the
            // wrong object does not pass.
            Assert.True(message.Contains($"{where}, field '{field}': ", StringComparison.Ordinal), message);
            Assert.True(message.Contains(problem, StringComparison.Ordinal), message);
        }
        finally
        {
            SceneManager.SceneLoaded -= OnLoaded;
        }

        // Nothing of the failed file remains: no scene, no live object, no enabled behaviour, no material
        // or generated mesh, no change to the render settings.
        Assert.Equal(0, loaded);
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Path == file);
        // The failed load must not have taken over as active scene.
        Assert.Same(existing, SceneManager.ActiveScene);
        Assert.Equal(before, (Renderer.All.Count, Light.AllEnabled.Count, Camera.AllCameras.Count, BehaviourRunner.ActiveCount));
        // Created also lists Recorders that were destroyed since, which makes the half-built
        // objects reachable here. Keeper is left out because it belongs to the scene that must
        // survive.
        var built = Recorder.Created.Where(r => r.Tag != "Keeper").ToList();
        Assert.All(built, r => Assert.False(HalvexObject.Alive(r.GameObject), $"{r.Tag} survived ({because})"));
        // Activation comes after the whole file has been read, so a file that fails must not have
        // enabled any of its Recorders.
        Assert.DoesNotContain(Log, l => l != "Keeper.OnEnable" && l.EndsWith(".OnEnable", StringComparison.Ordinal));
        // Rock precedes Pebble in the file, so a mistake in Pebble is found when Rock already has
        // its mesh and material. Without a Rock the row must be a renderSettings one, as the else
        // branch demands. The unreferenced mesh 'spare' therefore has to be reported after the
        // objects were built.
        if (built.SingleOrDefault(r => r.Tag == "Rock") is { } rock)
        {
            Assert.False(HalvexObject.Alive(rock.SiblingRenderer!.SharedMaterial), "the file's material survived");
            // Alive is false for null too, so without this check a mesh that was never made would
            // pass as one that was destroyed.
            Assert.NotNull(rock.SiblingMesh);
            Assert.False(HalvexObject.Alive(rock.SiblingMesh), "the file's generated mesh survived");
        }
        else
        {
            Assert.StartsWith("renderSettings", where, StringComparison.Ordinal);
        }
        // The bad file asks for ambient sky 0.9, 0.1, 0.1 and linear fog, so grey 0.2 with fog off
        // shows that neither was applied.
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), RenderSettings.AmbientSkyColor);
        Assert.False(RenderSettings.Fog);

        // The scene loaded before is untouched.
        Assert.True(HalvexObject.Alive(keeper));
        Assert.True(keeper.ActiveInHierarchy);
    }

    [Fact]
    public void Invalid_json_names_the_file_and_the_line()
    {
        var file = temp.Write("bad.json", "{\n  \"objects\": [\n    { \"name\": \"Rock\" \n  ]\n}");
        var error = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(file));
        Assert.StartsWith(file + ": not valid JSON at line 4", error.Message, StringComparison.Ordinal);
        Assert.Empty(SceneManager.LoadedScenes);
    }

    [Fact]
    public void Good_file_builds_its_hierarchy_then_activates_it_parents_first()
    {
        // The text starts with a comma because it is spliced in straight after Rock's closing
        // brace.
        var file = temp.Write("good.json", File(extraObjects: """
            , { "name": "Shelf", "active": false, "components": [{ "type": "Recorder" }], "children": [{ "name": "Book", "components": [{ "type": "Recorder" }] }] }
            """));
        Scene? raised = null;
        var enabledAtEvent = 0;
        void OnLoaded(Scene s)
        {
            raised = s;
            // Counts the enable calls made by the time the event is raised, which a look at the
            // log after loading could not tell apart from later ones.
            enabledAtEvent = Log.Count(l => l.EndsWith(".OnEnable", StringComparison.Ordinal));
        }

        SceneManager.SceneLoaded += OnLoaded;
        Scene scene;
        try
        {
            scene = SceneManager.LoadScene(file);
        }
        finally
        {
            SceneManager.SceneLoaded -= OnLoaded;
        }

        Assert.Same(scene, raised);
        // Rock and Pebble are enabled before SceneLoaded is raised; Shelf is inactive and keeps
        // Book from being enabled, so neither of them counts.
        Assert.Equal(2, enabledAtEvent);
        Assert.Contains(scene, SceneManager.LoadedScenes);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal(file, scene.Path);
        // Root objects keep the order of the file, which the index lookups below rely on.
        Assert.Equal(["Sun", "Eye", "Rock", "Shelf"], scene.RootObjects.Select(o => o.Name));

        var rock = scene.RootObjects[2];
        var pebble = rock.Transform.Children.Single().GameObject;
        Assert.Same(scene, pebble.Scene);
        // Positions in the file are relative to the parent: Rock at (0, 1, 0) plus Pebble at (1,
        // 0, 0) gives (1, 1, 0).
        Assert.Equal(new Vector3(1f, 1f, 0f), pebble.Transform.Position);
        Assert.Equal("Rock.OnEnable Pebble.OnEnable", TakeLog());

        var shelf = scene.RootObjects[3];
        Assert.False(shelf.ActiveSelf);
        // Book has no "active" field of its own and is inactive only through Shelf.
        Assert.False(shelf.Transform.Children[0].GameObject.ActiveInHierarchy);
        var active = new List<Recorder>();
        // Without includeInactive the search skips Shelf and Book; with it they follow in file
        // order, children after their parent.
        SceneManager.FindObjectsByType(active);
        var all = new List<Recorder>();
        SceneManager.FindObjectsByType(all, includeInactive: true);
        Assert.Equal(["Rock", "Pebble"], active.Select(r => r.Tag));
        Assert.Equal(["Rock", "Pebble", "Shelf", "Book"], all.Select(r => r.Tag));

        // Scene-wide settings are applied with the scene.
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f), RenderSettings.AmbientSkyColor);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        // Eye, the second root object, holds the file's only camera.
        Assert.Same(Camera.Main, scene.RootObjects[1].GetComponent<Camera>());
    }

    [Fact]
    public void Unloading_disables_then_destroys_everything_and_reports_it()
    {
        var scene = SceneManager.LoadScene(temp.Write("good.json", File()));
        var rock = scene.RootObjects[2];
        var rockRenderer = rock.GetComponent<MeshRenderer>()!;
        // Mesh and material are fetched now because they are checked after the renderer that
        // refers to them has been destroyed.
        var mesh = rockRenderer.DrawnMesh;
        var material = rockRenderer.SharedMaterial;
        // Both must be alive first, or the checks after unloading would prove nothing.
        Assert.True(HalvexObject.Alive(mesh) && HalvexObject.Alive(material));
        // Drops the OnEnable entries so that the log below holds only what unloading causes.
        TakeLog();
        Scene? unloaded = null;
        void OnUnloaded(Scene s) => unloaded = s;
        SceneManager.SceneUnloaded += OnUnloaded;
        try
        {
            SceneManager.UnloadScene(scene);
        }
        finally
        {
            SceneManager.SceneUnloaded -= OnUnloaded;
        }

        Assert.Same(scene, unloaded);
        Assert.False(scene.IsLoaded);
        Assert.DoesNotContain(scene, SceneManager.LoadedScenes);
        Assert.False(HalvexObject.Alive(rock));
        // A destroyed object is still an ordinary non-null reference, so only Alive tells that it
        // is gone.
        Assert.NotNull(rock);
        // What the file made goes with it; meshes and materials from elsewhere would stay.
        Assert.False(HalvexObject.Alive(mesh));
        Assert.False(HalvexObject.Alive(material));
        // Children go before their parent, and each behaviour is disabled before it is destroyed.
        Assert.Equal("Pebble.OnDisable Pebble.OnDestroy Rock.OnDisable Rock.OnDestroy", TakeLog());
        // Sun's light, Eye's camera and Rock's renderer must leave the static lists, or later
        // frames would still find them.
        Assert.Empty(Renderer.All);
        Assert.Empty(Light.AllEnabled);
        Assert.Null(Camera.Main);
    }

    public override void Dispose()
    {
        base.Dispose();
        temp.Dispose();
    }
}
