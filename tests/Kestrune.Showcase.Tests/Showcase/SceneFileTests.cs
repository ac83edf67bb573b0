/*
 * Loads scene files through SceneManager and checks both sides of the loader: the scenes in the
 * assets folder must run without a warning, and broken ones must fail with a message that leads to
 * the mistake. The broken files are short JSON texts written to the temporary folder and loaded by
 * path, while the real ones are loaded by name. Each test works inside gl.Run and calls Register
 * first, because the component types and the name resolver must be in place before a scene is
 * read.
 */
using Halvex.Assets;
using Halvex.Diagnostics;
using Halvex.Rendering;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;
using Kestrune.Showcase.Showcase;
using Quor.Assets;

namespace Kestrune.Showcase.Tests.Showcase;

public sealed class SceneFileTests(GlFixture gl) : AnimatorTestBase
{
    public static TheoryData<string> SceneFiles()
    {
        var data = new TheoryData<string>();
        // Sorted because the file system promises no order, and the test cases should be listed
        // alike on each run.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Resources.RequireAssetsRoot(), "scenes"), "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Every_scene_file_loads_and_animates_without_errors_or_warnings(string name)
    {
        gl.Run(_ =>
        {
            Register();
            var problems = new List<string>();
            // Gathers the messages instead of failing at the first, so one failed run shows all
            // that the scene reported.
            void Collect(LogEntry e)
            {
                if (e.Level != LogLevel.Info)
                {
                    problems.Add($"{e.Level}: {e.Message}");
                }
            }

            Log.Message += Collect;
            try
            {
                var scene = SceneManager.LoadScene(name);
                Assert.NotNull(Camera.Main);
                // Five frames make a sixth of a second, so behaviours and physics run too; loading
                // alone would miss errors that only their updates raise.
                for (var i = 0; i < 5; i++)
                {
                    Frame(1f / 30f);
                    World.Simulate(1f / 30f);
                }

                var deformers = new List<ShowcaseGpuDeformer>();
                SceneManager.FindObjectsByType(deformers);
                // A negative kernel marks a deformer that is not working. Scenes without deformers
                // pass, as there is nothing to check.
                Assert.All(deformers, d => Assert.True(d.Kernel >= 0, $"The deformer on '{d.GameObject.Name}' is inactive."));
                // Unloaded while Collect still listens, so trouble during unloading counts as
                // well.
                SceneManager.UnloadScene(scene);
            }
            finally
            {
                // The event is static: left attached, Collect would go on receiving the messages
                // of later tests.
                Log.Message -= Collect;
            }

            Assert.Empty(problems);
        });
    }

    [Fact]
    public void The_night_scene_starts_at_night()
    {
        gl.Run(_ =>
        {
            Register();
            SceneManager.LoadScene("night-lanterns");
            var atmosphere = SceneManager.FindFirstObjectByType<ShowcaseAtmosphere>()!;
            // No frame has run yet, so night must be complete from loading alone, without a fade
            // towards it. The sun's light is off, yet its daytime intensity must still be known.
            Assert.Equal(1f, atmosphere.Night);
            Assert.False(atmosphere.Sun!.Enabled);
            Assert.True(atmosphere.DaySunIntensity > 0f);
        });
    }

    /// <summary>
    /// Each file holds one mistake. An object may refer to one listed later, as Stream does to
    /// Rock, so that case fails on the missing Rigidbody and not on the order. A component needed
    /// on the same object, such as the Light for the flicker, has to be listed first.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        {
            """{ "objects": [ { "name": "Spinner", "components": [ { "type": "ShowcaseSpin", "degreesPerSecnd": [0, 1, 0] } ] } ] }""",
            "object 'Spinner', component ShowcaseSpin, field 'degreesPerSecnd': is not a known field here."
        },
        {
            """{ "objects": [ { "name": "Torch", "components": [ { "type": "ShowcaseLightFlicker" } ] } ] }""",
            "object 'Torch', component ShowcaseLightFlicker, field 'type': needs a Light on the same object, listed before it."
        },
        {
            """{ "objects": [ { "name": "Reeds", "components": [ { "type": "ShowcaseGpuDeformer" } ] } ] }""",
            "object 'Reeds', component ShowcaseGpuDeformer, field 'type': needs a MeshRenderer on the same object, listed before it."
        },
        {
            """{ "objects": [ { "name": "Stream", "components": [ { "type": "ShowcasePhysicsFlow", "bodies": ["Rock"] } ] }, { "name": "Rock" } ] }""",
            "object 'Stream', component ShowcasePhysicsFlow, field 'bodies': object 'Rock' has no Rigidbody."
        },
        {
            """{ "objects": [ { "name": "Field", "components": [ { "type": "ShowcaseRippleField", "pillars": ["Nowhere"] } ] } ] }""",
            "object 'Field', component ShowcaseRippleField, field 'pillars': no object named 'Nowhere' in this file."
        },
        {
            """{ "objects": [ { "name": "Sun", "components": [ { "type": "ShowcaseSun", "cycleSeconds": 0 } ] } ] }""",
            "object 'Sun', component ShowcaseSun, field 'cycleSeconds': 0 must be positive."
        },
        {
            """{ "showcaseMeshes": { "worm": { "generator": "serpent", "bones": 1 } }, "objects": [] }""",
            "showcase mesh 'worm', field 'bones': bones must be at least 2."
        },
        {
            """{ "showcaseMeshes": { "blob": { "generator": "blob" } }, "objects": [] }""",
            "showcase mesh 'blob', field 'generator': 'blob' is not a showcase mesh generator."
        },
        {
            """{ "objects": [ { "name": "Sky", "components": [ { "type": "ShowcaseAtmosphere", "sun": "Sky" } ] } ] }""",
            "object 'Sky', component ShowcaseAtmosphere, field 'sun': object 'Sky' has no Light."
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Mistakes_in_scene_files_name_the_file_the_object_and_the_field(string json, string expected)
    {
        // A new GUID gives each case its own file, so runs at the same time cannot overwrite or
        // delete each other's.
        var path = Path.Combine(Path.GetTempPath(), $"kestrune-showcase-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            gl.Run(_ =>
            {
                Register();
                var e = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(path));
                Assert.StartsWith(path + ": ", e.Message);
                Assert.Contains(expected, e.Message);
                // A failed load must not leave its scene among the loaded ones, where later
                // searches could find its objects.
                Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == Path.GetFileNameWithoutExtension(path));
            });
        }
        finally
        {
            File.Delete(path);
        }
    }

    internal static void RegisterTypes() => Register();

    /// <summary>
    /// Runs before each load, so it has to bear being called many times in one process. The
    /// resolver is what lets a bare name such as night-lanterns find its file.
    /// </summary>
    private static void Register()
    {
        QuorSceneTypes.Register();
        ShowcaseSceneTypes.Register();
        SceneManager.NameResolver = Resources.FindScene;
    }
}
