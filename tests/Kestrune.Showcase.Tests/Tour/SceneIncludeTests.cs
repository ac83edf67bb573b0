/*
 * Writes small JSON scene files into a temporary folder, loads them through SceneManager and
 * checks what comes of their "includes" entries: where the included objects land, whose names and
 * render settings win, and which entries are refused. The tests put their files in place first,
 * then work inside Gl.Run, where the component types are registered before LoadScene reads a file
 * that names them. Load does all this for the tests that share the Set scene, while the others
 * call Write and LoadScene themselves. The last test loads the real tour scene and checks that its
 * sets fit together. The base class gives each test fresh engine state and unloads the scenes
 * afterwards, and Dispose here also removes the files.
 */
using System.Numerics;
using Halvex.Assets;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;
using Kestrune.Showcase.Showcase;
using Quor.Assets;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>Scene files that include other scene files: how the sets are placed, named and left out, and what fails.</summary>
public sealed class SceneIncludeTests(GlFixture gl) : OverlayTestBase(gl)
{
    /// <summary>
    /// The set most tests include. Its values are picked to be told apart in the checks: red fog
    /// from 5 to 50, a child "Cap" one unit above "Post" to show that nested objects follow, and an
    /// "Eye" whose lookAt is exactly the position of "Post", (1, 0, 0). Changing one of these
    /// positions means changing the expected points in the tests.
    /// </summary>
    private const string Set = """
        {
          "renderSettings": { "fog": { "color": [1, 0, 0], "start": 5, "end": 50 } },
          "meshes": { "box": { "generator": "cube", "size": 1 } },
          "materials": { "stone": { "color": [0.5, 0.5, 0.5] } },
          "objects": [
            { "name": "Main Camera", "position": [0, 2, -5], "lookAt": [0, 0, 0], "components": [ { "type": "Camera" } ] },
            { "name": "Post", "position": [1, 0, 0], "components": [ { "type": "MeshRenderer", "mesh": "box", "materials": ["stone"] } ],
              "children": [ { "name": "Cap", "position": [0, 1, 0] } ] },
            { "name": "Eye", "position": [0, 2, -5], "lookAt": [1, 0, 0] }
          ]
        }
        """;

    // Animators with world-space fields: the sun's angles, the ripple's centre, the stream's spawn point, the wind.
    private const string AnimatedSet = """
        {
          "meshes": { "box": { "generator": "cube", "size": 1 } },
          "materials": { "stone": { "color": [0.5, 0.5, 0.5] } },
          "objects": [
            { "name": "Sun", "rotation": [40, 120, 0], "components": [
                { "type": "Light", "kind": "directional" },
                { "type": "ShowcaseSun", "baseEuler": [40, 120, 0], "yawRange": 0, "pitchRange": 0 } ] },
            { "name": "Field", "components": [ { "type": "ShowcaseRippleField", "pillarsFrom": "Field", "center": [2, 0, 3], "amplitude": 1, "wavelength": 16, "speed": 0 } ],
              "children": [ { "name": "Middle", "position": [2, 0, 3] }, { "name": "Crest", "position": [2, 0, 7] } ] },
            { "name": "Stream", "components": [ { "type": "ShowcasePhysicsFlow", "spawnCenter": [-1, 5, 2] } ] },
            { "name": "Reeds", "components": [
                { "type": "MeshRenderer", "mesh": "box", "materials": ["stone"] },
                { "type": "ShowcaseGpuDeformer", "windDirection": [1, 0, 0] } ] }
          ]
        }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder
    /// and files such as "world.json" cannot collide between cases.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-includes-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Unloads the scenes through the base class before deleting the files they were read from.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        // Only Write creates the folder, so a test that writes nothing has none, and
        // Directory.Delete throws on a missing directory.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Includes the same set twice under different placements, once as "set" and once as
    /// "set.json", so both spellings must find the file and the two copies must stay independent of
    /// each other.
    /// </summary>
    [Fact]
    public void Included_sets_are_built_under_a_placed_root_and_their_points_follow_it() => Load(
        """
        {
          "includes": [
            { "scene": "set", "name": "East", "position": [100, 0, 0], "rotation": [0, 90, 0] },
            { "scene": "set.json", "name": "West", "position": [-100, 0, 0], "scale": 2, "exclude": ["Main Camera"] }
          ],
          "objects": [ { "name": "Marker" } ]
        }
        """,
        scene =>
        {
            var east = Root(scene, "East");
            var west = Root(scene, "West");
            Assert.NotNull(Root(scene, "Marker"));
            var turn = EulerAngles.ToQuaternion(new Vector3(0f, 90f, 0f));
            // The expected point is the set's own point turned by the include's rotation and then
            // shifted by its position. The include has to apply them in that order, or the 100
            // unit offset would be turned as well.
            AssertClose(new Vector3(100f, 0f, 0f) + Vector3.Transform(new Vector3(1f, 0f, 0f), turn), Child(east, "Post").Position);
            AssertClose(new Vector3(100f, 0f, 0f) + Vector3.Transform(new Vector3(1f, 1f, 0f), turn), Child(Child(east, "Post"), "Cap").Position);
            // In the set, Cap stands at (1, 0, 0) + (0, 1, 0) = (1, 1, 0). Scale 2 makes that (2,
            // 2, 0), and the offset of -100 along X gives (-98, 2, 0).
            AssertClose(new Vector3(-98f, 2f, 0f), Child(Child(west, "Post"), "Cap").Position);

            // lookAt names a point of the set, so it turns with the set.
            var eye = Child(east, "Eye");
            // The direction is taken from the placed positions of both objects, so the check holds
            // only if lookAt was resolved in the set's space. A target left at the world's (1, 0,
            // 0) would lie about 100 units away from the placed Post.
            var toPost = Vector3.Normalize(Child(east, "Post").Position - eye.Position);
            AssertClose(toPost, eye.Forward, 1e-4f);

            // The camera was left out of one copy only.
            Assert.NotNull(FindChild(east, "Main Camera"));
            Assert.Null(FindChild(west, "Main Camera"));
            var cameras = new List<Camera>();
            scene.FindComponents(cameras, includeInactive: false);
            Assert.Single(cameras);
        });

    /// <summary>
    /// "Post" exists in both files, at (1, 0, 0) in the set and at (0, 0, 50) in the including
    /// file, whereas "Main Camera" exists only in the set. The tour's references therefore show
    /// both halves of the lookup: the file's own object is preferred, and an included one is found
    /// when there is no other.
    /// </summary>
    [Fact]
    public void The_including_file_can_name_included_objects_and_its_own_names_and_settings_win() => Load(
        """
        {
          "renderSettings": { "fog": { "color": [0, 0, 1], "start": 10, "end": 90 } },
          "includes": [ { "scene": "set", "name": "Set", "exclude": ["Eye"] } ],
          "objects": [
            { "name": "Post", "position": [0, 0, 50], "components": [ { "type": "ShowcaseShot", "chapter": 1 } ] },
            { "name": "Tour", "components": [ { "type": "ShowcaseTour", "camera": "Main Camera", "shots": ["Post"] } ] }
          ]
        }
        """,
        scene =>
        {
            var tour = SceneManager.FindFirstObjectByType<ShowcaseTour>()!;
            Assert.Equal("Main Camera", tour.TourCamera!.GameObject.Name);
            Assert.Equal(new Vector3(0f, 0f, 50f), tour.Shots[0]!.Transform.Position);
            Assert.Equal(new Color(0f, 0f, 1f), RenderSettings.FogColor);
            // The set would give 50 here, so 90 shows that the fog's range comes from the
            // including file along with its colour.
            Assert.Equal(90f, RenderSettings.FogEndDistance);
        });

    [Fact]
    public void An_including_file_without_render_settings_keeps_those_of_its_sets() => Load(
        """{ "includes": [ { "scene": "set" } ] }""",
        scene =>
        {
            // The entry has no "name", so the root takes the scene's name, "set".
            Assert.NotNull(Root(scene, "set"));
            Assert.Equal(new Color(1f, 0f, 0f), RenderSettings.FogColor);
        });

    /// <summary>
    /// The rows separate the effects: no placement, position only, rotation only, then both. The
    /// last row also lifts the set by 2, so heights that ignore the include's Y fail there.
    /// </summary>
    public static TheoryData<string, float[], float[]> IncludePoses => new()
    {
        // label, include position, include rotation (Euler degrees)
        { "at the origin", [0f, 0f, 0f], [0f, 0f, 0f] },
        { "translated", [400f, 0f, -400f], [0f, 0f, 0f] },
        { "turned in place", [0f, 0f, 0f], [0f, 90f, 0f] },
        { "translated and turned", [-400f, 2f, 400f], [0f, -135f, 0f] },
    };

    /// <summary>
    /// Loads the animated set under each pose, compares the world-space fields with the placed
    /// points, then steps one frame to see that the animators work from those fields.
    /// </summary>
    [Theory]
    [MemberData(nameof(IncludePoses))]
    public void Animator_world_fields_follow_the_include_so_the_set_moves_as_it_does_on_its_own(string label, float[] position, float[] rotation)
    {
        var at = new Vector3(position[0], position[1], position[2]);
        var turn = EulerAngles.ToQuaternion(new Vector3(rotation[0], rotation[1], rotation[2]));
        // Maps a point of the set to the world as an unscaled include does: turn first, then
        // shift.
        Vector3 Point(Vector3 p) => at + Vector3.Transform(p, turn);
        Write("animated.json", AnimatedSet);
        // Invariant formatting keeps the current culture's decimal comma or minus sign out of the
        // JSON. With two dollar signs, single braces are plain JSON and only doubled ones insert a
        // value.
        var world = Write("world.json", FormattableString.Invariant($$"""
            { "includes": [ { "scene": "animated", "name": "Set", "position": [{{position[0]}}, {{position[1]}}, {{position[2]}}], "rotation": [{{rotation[0]}}, {{rotation[1]}}, {{rotation[2]}}] } ] }
            """));
        Gl.Run(_ =>
        {
            QuorSceneTypes.Register();
            ShowcaseSceneTypes.Register();
            var scene = SceneManager.LoadScene(world);
            var set = Root(scene, "Set");
            var sun = Child(set, "Sun");
            // Must be read before the frame below, since the sun's behaviour may write the
            // rotation during its update.
            var placed = sun.Rotation;

            var ripple = Child(set, "Field").GameObject.GetComponent<ShowcaseRippleField>()!;
            // Points get a tolerance of 1e-3 because floats near 400 are about 3e-5 apart, and
            // turning and shifting adds rounding on top.
            AssertClose(Point(new Vector3(2f, 0f, 3f)), ripple.Center, 1e-3f);
            AssertClose(Point(new Vector3(-1f, 5f, 2f)), Child(set, "Stream").GameObject.GetComponent<ShowcasePhysicsFlow>()!.SpawnCenter, 1e-3f);
            // The wind is a direction, so the include's rotation applies but its position must
            // not. At (400, 0, -400) a shifted value would no longer be a unit vector along the
            // turned X axis.
            AssertClose(Vector3.Transform(Vector3.UnitX, turn), Child(set, "Reeds").GameObject.GetComponent<ShowcaseGpuDeformer>()!.WindDirection);

            // One step is enough: the sun's yaw and pitch ranges and the ripple's speed are all 0,
            // so the expected pose does not depend on the time that has passed.
            Frame(0.1f);

            // The sun keeps the direction the include gave it instead of snapping back to the world's.
            var dot = MathF.Abs(Quaternion.Dot(placed, sun.Rotation));
            // The absolute value is needed because q and -q are the same rotation. A dot of
            // 0.99999 allows a turn of 2 * acos(0.99999), about half a degree.
            Assert.True(dot > 0.99999f, $"{label}: the sun turned from {EulerAngles.FromQuaternion(placed)} to {EulerAngles.FromQuaternion(sun.Rotation)}.");

            // The rings spread from the set's own middle: the middle pillar at half height, the one a quarter
            // wave out on the crest, as in the set on its own.
            var field = Child(set, "Field");
            // Middle stands on the ripple's centre, at distance 0. Crest is 4 units away along Z,
            // a quarter of the wavelength of 16, where the wave reaches its full amplitude of 1.
            AssertClose(at.Y + 0.5f, Child(field, "Middle").Position.Y, 1e-3f);
            AssertClose(at.Y + 1f, Child(field, "Crest").Position.Y, 1e-3f);
        });
    }

    /// <summary>
    /// Crosses two choices, loading the sky directly or through an including file, and day or
    /// night. The day values must come from the settings that win the whole load, even when the
    /// night look is what is showing.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_atmosphere_takes_the_final_render_settings_of_the_load_as_its_day(bool included, bool night)
    {
        // The set's fog is red; a file including it brings a blue one of its own, which wins.
        var dayFog = included ? new Color(0f, 0f, 1f) : new Color(1f, 0f, 0f);
        // The night text carries its own leading comma, so the component stays valid JSON with or
        // without it.
        Write("sky.json", $$"""
            {
              "renderSettings": { "ambientSky": [0.5, 0.4, 0.3], "fog": { "color": [1, 0, 0], "start": 5, "end": 50 } },
              "objects": [
                { "name": "Sun", "components": [ { "type": "Light", "kind": "directional", "intensity": 1.2 } ] },
                { "name": "Atmosphere", "components": [ { "type": "ShowcaseAtmosphere", "sun": "Sun"{{(night ? ", \"night\": 1" : string.Empty)}} } ] }
              ]
            }
            """);
        var file = included
            ? Write("world.json", """
                {
                  "renderSettings": { "ambientSky": [0.1, 0.2, 0.3], "fog": { "color": [0, 0, 1], "start": 10, "end": 90 } },
                  "includes": [ { "scene": "sky" } ]
                }
                """)
            : Path.Combine(folder, "sky.json");
        Gl.Run(_ =>
        {
            QuorSceneTypes.Register();
            ShowcaseSceneTypes.Register();

            // What an earlier scene left behind must not become the day look.
            RenderSettings.FogColor = new Color(0f, 1f, 0f);
            RenderSettings.SetGradientAmbient(new Color(0f, 1f, 0f), new Color(0f, 1f, 0f), new Color(0f, 1f, 0f));
            SceneManager.LoadScene(file);
            var atmosphere = SceneManager.FindFirstObjectByType<ShowcaseAtmosphere>()!;
            // Green appears in neither file, so a day look captured too early would show the
            // earlier scene's green, or the set's red in the included case, instead of the
            // expected colour.
            Assert.Equal(dayFog, atmosphere.DayFog);
            Assert.Equal(included ? new Color(0.1f, 0.2f, 0.3f) : new Color(0.5f, 0.4f, 0.3f), atmosphere.DayAmbient);
            Assert.Equal(included ? new Vector2(10f, 90f) : new Vector2(5f, 50f), atmosphere.DayFogRange);
            Assert.Equal(1.2f, atmosphere.DaySunIntensity);

            // At night the night look stays: the file's settings were in place before it was applied.
            AssertColor(night ? atmosphere.NightFog : dayFog, RenderSettings.FogColor);
            AssertColor(night ? atmosphere.NightAmbient : atmosphere.DayAmbient, RenderSettings.AmbientSkyColor);
            Assert.Equal(!night, atmosphere.Sun!.Enabled);
        });
    }

    /// <summary>
    /// Each row holds the including file, the place the error must name and the problem it must
    /// state. The "world" row includes itself directly; the "loop" row gets back to it through a
    /// second file.
    /// </summary>
    public static TheoryData<string, string, string> BadIncludes => new()
    {
        { """{ "includes": [ { "scene": "nowhere" } ] }""", "include 0, field 'scene'", "no scene 'nowhere' was found" },
        { """{ "includes": [ { "scene": "set", "exclude": ["Main Camra"] } ] }""", "include 0, field 'exclude'", "'set' has no top-level object named 'Main Camra'" },
        { """{ "includes": [ { "scene": "set", "positon": [1, 2, 3] } ] }""", "include 0, field 'positon'", "is not a known field here" },
        { """{ "includes": [ { "scene": "world" } ] }""", "include 0, field 'scene'", "'world' is already being read" },
        { """{ "includes": [ { "scene": "loop" } ] }""", "include 0, field 'scene'", "'world' is already being read" },
        { """{ "includes": [ { "scene": "../outside" } ] }""", "include 0, field 'scene'", "no scene '../outside' was found" },
    };

    /// <summary>
    /// Every row gets the same helper files, so only the text of "world.json" decides how the load
    /// fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadIncludes))]
    public void A_bad_include_is_an_error_naming_the_entry_and_nothing_of_it_stays(string json, string where, string problem)
    {
        Write("set.json", Set);
        Write("loop.json", """{ "includes": [ { "scene": "world" } ] }""");
        // The file really exists one level above the test folder, so "../outside" has to be
        // refused for leaving the folder and not merely because nothing is there.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside.json"), Set);
        var world = Write("world.json", json);
        Gl.Run(_ =>
        {
            QuorSceneTypes.Register();
            // Counted as a difference because the base class already has a scene loaded. The count
            // catches stray roots left in any loaded scene, which the check on the name "world"
            // would miss.
            var before = CountRoots();
            // Assert.Throws accepts this exact exception type only, so an error of another type
            // coming through unwrapped fails the test.
            var e = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(world));
            Assert.Contains(where, e.Message);
            Assert.Contains(problem, e.Message);
            Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "world");
            Assert.Equal(before, CountRoots());
        });
    }

    [Fact]
    public void The_tour_scene_composes_every_set_with_one_camera_and_one_sun() => Gl.Run(_ =>
    {
        // Saved before Boot and put back in the finally block, because the base class's reset does
        // not cover the name resolver and later tests would inherit it.
        var previousResolver = SceneManager.NameResolver;
        try
        {
            App.ShowcaseApp.Boot();
            var scene = SceneManager.LoadScene(App.ShowcaseApp.TourScene);
            var tour = SceneManager.FindFirstObjectByType<ShowcaseTour>()!;
            Assert.Equal(9, tour.ChapterCount);
            Assert.All(tour.Shots, s => Assert.True(HalvexObject.Alive(s)));
            Assert.True(tour.LoopSeconds > 60f, $"The loop lasts {tour.LoopSeconds} s.");
            Assert.NotNull(tour.Atmosphere);
            // Chapters are numbered from 1, so the loop includes ChapterCount itself.
            for (var chapter = 1; chapter <= tour.ChapterCount; chapter++)
            {
                Assert.True(tour.StartChapter(chapter) > 0f, $"Chapter {chapter} has no run.");
            }

            var cameras = new List<Camera>();
            scene.FindComponents(cameras, includeInactive: false);
            Assert.Same(tour.TourCamera, Assert.Single(cameras));
            var lights = new List<Light>();
            scene.FindComponents(lights, includeInactive: false);
            // Counts directional lights only; the sets may bring other kinds of light.
            Assert.Single(lights, l => l.Type == LightType.Directional);
            Assert.Single(scene.RootObjects, o => o.GetComponent<ShowcaseSettingsPanel>() is not null);

            // The atmosphere's day is the tour's own render settings.
            Assert.Equal(new Color(0.62f, 0.68f, 0.76f), tour.Atmosphere.DayFog);

            // Animators' world points lie in their own sets, wherever the includes put them.
            var ripples = new List<ShowcaseRippleField>();
            scene.FindComponents(ripples, includeInactive: false);
            // Without this the loop below would pass even if no ripple had been loaded.
            Assert.NotEmpty(ripples);
            foreach (var ripple in ripples)
            {
                AssertNear(ripple.Center, Middle(ripple.Pillars), "the ripple's centre");
            }

            var flows = new List<ShowcasePhysicsFlow>();
            scene.FindComponents(flows, includeInactive: false);
            var flow = Assert.Single(flows);
            AssertNear(flow.SpawnCenter, Middle(Array.ConvertAll(flow.Bodies, static b => b?.Transform)), "the stream's spawn point");

            // Every chapter stays with one set, and the sets are far enough apart not to see each other.
            foreach (var shot in tour.Shots)
            {
                // Compares every pair of shots from different chapters, which also skips a shot
                // paired with itself. The limit is the tour camera's far plane, so raising that
                // plane or moving the includes closer together can fail here.
                foreach (var other in tour.Shots)
                {
                    if (shot!.Chapter != other!.Chapter)
                    {
                        Assert.True(Vector3.Distance(shot.Transform.Position, other.Transform.Position) > tour.TourCamera!.FarClipPlane);
                    }
                }
            }
        }
        finally
        {
            SceneManager.NameResolver = previousResolver;
        }
    });

    /// <summary>
    /// Measures the distance over all four channels together, leaving room for rounding where an
    /// exact comparison would be too strict.
    /// </summary>
    private static void AssertColor(Color expected, Color actual) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) < 1e-5f, $"Expected {expected}, got {actual}.");

    // Horizontally within a set's reach (the sets are 400 m apart).
    private static void AssertNear(Vector3 point, Vector3 set, string what) =>
        Assert.True(Vector2.Distance(new Vector2(point.X, point.Z), new Vector2(set.X, set.Z)) < 20f, $"{what} {point} is not in its set around {set}.");

    /// <summary>
    /// Averages the world positions of the parts that are set, skipping null entries. The count
    /// check comes before the division because an empty list would give NaN, and the caller would
    /// then fail with a misleading distance message.
    /// </summary>
    private static Vector3 Middle(Transform?[] parts)
    {
        var sum = Vector3.Zero;
        var count = 0;
        foreach (var part in parts)
        {
            if (part is not null)
            {
                sum += part.Position;
                count++;
            }
        }

        Assert.True(count > 0, "The animator has no parts.");
        return sum / count;
    }

    /// <summary>
    /// Writes the shared set beside the including file so that "set" can be found by name. The
    /// check runs inside the same Gl.Run call, while the scene is loaded and on the GL thread.
    /// </summary>
    private void Load(string world, Action<Scene> check)
    {
        Write("set.json", Set);
        var path = Write("world.json", world);
        Gl.Run(_ =>
        {
            QuorSceneTypes.Register();
            check(SceneManager.LoadScene(path));
        });
    }

    /// <summary>
    /// Creates the folder on first use, replaces a file of the same name and returns the full path
    /// for LoadScene.
    /// </summary>
    private string Write(string name, string text)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Fails with the missing name rather than a null reference later. If several roots share the
    /// name, the first one is returned.
    /// </summary>
    private static GameObject Root(Scene scene, string name) =>
        scene.RootObjects.FirstOrDefault(o => o.Name == name) ?? throw new Xunit.Sdk.XunitException($"No root object '{name}'.");

    private static Transform Child(GameObject parent, string name) => Child(parent.Transform, name);

    private static Transform Child(Transform parent, string name) =>
        FindChild(parent.GameObject, name) ?? throw new Xunit.Sdk.XunitException($"'{parent.Name}' has no child '{name}'.");

    /// <summary>
    /// Looks at direct children only, so deeper objects need nested calls, as for Cap under Post.
    /// It returns null when nothing matches, which lets a test assert absence; Child turns that
    /// null into a failure.
    /// </summary>
    private static Transform? FindChild(GameObject parent, string name) =>
        parent.Transform.Children.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// Sums the roots of all loaded scenes, so objects that a failed load put into another scene
    /// are counted too.
    /// </summary>
    private static int CountRoots()
    {
        var count = 0;
        foreach (var scene in SceneManager.LoadedScenes)
        {
            count += scene.RootObjects.Count;
        }

        return count;
    }
}
