using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;
using Halvex.Tests.Import;

namespace Halvex.Tests.Scenes;

/// <summary>
/// World-space values in included files follow the include that placed them (points, directions, rotations,
/// lookAt), and actions queued with WhenLoaded see the final render settings of the whole load.
/// </summary>
public sealed class SceneIncludeFrameTests : SceneTestBase
{
    private static bool registered;
    private readonly TempDirectory temp = new();

    public SceneIncludeFrameTests()
    {
        if (!registered)
        {
            registered = true;
            SceneComponentTypes.Register("WorldProbe", static (context, f, go) => go.AddComponent(new WorldProbe
            {
                Point = context.WorldPoint(f, "point", new Vector3(1f, 2f, 3f)),
                Direction = context.WorldDirection(f, "direction", new Vector3(0f, 0f, 2f)),
                FrameRotation = context.FrameRotation,
            }));
            SceneComponentTypes.Register("SettingsProbe", static (context, f, go) =>
            {
                var probe = go.AddComponent(new SettingsProbe());
                context.WhenLoaded(() => probe.SeenFog = RenderSettings.FogColor);
                return probe;
            });
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        temp.Dispose();
    }

    // The set: a probe with both fields given, one left to its fallbacks, and an eye looking at a point of the set.
    private const string Set = """
        {
          "objects": [
            { "name": "Given", "components": [ { "type": "WorldProbe", "point": [4, 1, -2], "direction": [3, 0, 4] } ] },
            { "name": "Fallback", "position": [7, 7, 7], "components": [ { "type": "WorldProbe" } ] },
            { "name": "Eye", "position": [0, 2, -5], "lookAt": [4, 1, -2] }
          ]
        }
        """;

    public static TheoryData<string, float[], float[], float> Poses => new()
    {
        // label, position, rotation (Euler degrees), uniform scale
        { "at the origin", [0f, 0f, 0f], [0f, 0f, 0f], 1f },
        { "translated", [400f, 0f, -400f], [0f, 0f, 0f], 1f },
        { "translated and turned", [400f, 3f, 400f], [0f, 90f, 0f], 1f },
        { "translated, turned and tilted", [-400f, 0f, 400f], [20f, -135f, 10f], 1f },
        { "translated, turned and scaled", [10f, 0f, 20f], [0f, 30f, 0f], 2.5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_points_directions_and_rotations_of_an_included_file_follow_its_include(string label, float[] position, float[] rotation, float scale)
    {
        var at = new Vector3(position[0], position[1], position[2]);
        var euler = new Vector3(rotation[0], rotation[1], rotation[2]);
        temp.Write("set.json", Set);
        var world = temp.Write("world.json", $$"""
            {
              "includes": [ { "scene": "set", "name": "Set", "position": [{{V(at)}}], "rotation": [{{V(euler)}}], "scale": {{scale}} } ],
              "objects": [ { "name": "Own", "components": [ { "type": "WorldProbe", "point": [4, 1, -2], "direction": [3, 0, 4] } ] } ]
            }
            """);
        var scene = SceneManager.LoadScene(world);

        // Worked out here from the include's pose, not through the engine's transforms.
        var turn = EulerAngles.ToQuaternion(euler);
        Vector3 Point(Vector3 p) => at + Vector3.Transform(p * scale, turn);
        Vector3 Direction(Vector3 d) => Vector3.Transform(d, turn);

        var given = Probe(scene, "Given");
        AssertClose(Point(new Vector3(4f, 1f, -2f)), given.Point, label);
        AssertClose(Direction(new Vector3(3f, 0f, 4f)), given.Direction, label);
        Assert.Equal(5f, given.Direction.Length(), 4);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, given.FrameRotation)) > 0.99999f, $"{label}: the frame rotation is {given.FrameRotation}.");

        // Fallbacks are values of the file too, so they move with it.
        var fallback = Probe(scene, "Fallback");
        AssertClose(Point(new Vector3(1f, 2f, 3f)), fallback.Point, label);
        AssertClose(Direction(new Vector3(0f, 0f, 2f)), fallback.Direction, label);

        // The eye still looks at the same point of the set, with the set's up.
        var eye = Find(scene, "Eye").Transform;
        AssertClose(Vector3.Normalize(given.Point - eye.Position), eye.Forward, label);
        Assert.True(Vector3.Dot(eye.Up, Direction(Vector3.UnitY)) > 0f, $"{label}: the eye is upside down.");

        // The including file's own values are world values as they stand.
        var own = Probe(scene, "Own");
        Assert.Equal(new Vector3(4f, 1f, -2f), own.Point);
        Assert.Equal(new Vector3(3f, 0f, 4f), own.Direction);
        Assert.Equal(Quaternion.Identity, own.FrameRotation);
    }

    [Fact]
    public void Nested_includes_compose_their_frames()
    {
        temp.Write("set.json", Set);
        temp.Write("block.json", """{ "includes": [ { "scene": "set", "position": [0, 0, 10], "rotation": [0, 90, 0] } ] }""");
        var world = temp.Write("world.json", """{ "includes": [ { "scene": "block", "position": [100, 0, 0], "rotation": [0, 90, 0] } ] }""");
        var scene = SceneManager.LoadScene(world);

        // Turned twice by 90 degrees about +Y: x -> -x, z -> -z; the inner offset turns once.
        var given = Probe(scene, "Given");
        AssertClose(new Vector3(100f + 10f - 4f, 1f, 2f), given.Point, "nested");
        AssertClose(new Vector3(-3f, 0f, -4f), given.Direction, "nested");
    }

    [Fact]
    public void Actions_queued_when_loaded_see_the_final_render_settings_of_every_file()
    {
        // The set's probe is read before the including file's settings exist, its own settings applied first.
        temp.Write("set.json", """
            {
              "renderSettings": { "fog": { "color": [1, 0, 0], "start": 5, "end": 50 } },
              "objects": [ { "name": "Set Probe", "components": [ { "type": "SettingsProbe" } ] } ]
            }
            """);
        var world = temp.Write("world.json", """
            {
              "includes": [ { "scene": "set" } ],
              "objects": [ { "name": "World Probe", "components": [ { "type": "SettingsProbe" } ] } ],
              "renderSettings": { "fog": { "color": [0, 0, 1], "start": 10, "end": 90 } }
            }
            """);
        var scene = SceneManager.LoadScene(world);
        Assert.Equal(new Color(0f, 0f, 1f), Find(scene, "Set Probe").GetComponent<SettingsProbe>()!.SeenFog);
        Assert.Equal(new Color(0f, 0f, 1f), Find(scene, "World Probe").GetComponent<SettingsProbe>()!.SeenFog);

        // A file on its own: its settings, not whatever was there before.
        RenderSettings.FogColor = new Color(0f, 1f, 0f);
        var set = SceneManager.LoadScene(Path.Combine(temp.Path, "set.json"));
        Assert.Equal(new Color(1f, 0f, 0f), Find(set, "Set Probe").GetComponent<SettingsProbe>()!.SeenFog);
    }

    [Fact]
    public void A_load_that_fails_or_reads_only_geometry_runs_nothing_queued_when_loaded()
    {
        SettingsProbe.Created.Clear();
        temp.Write("set.json", """{ "objects": [ { "name": "Set Probe", "components": [ { "type": "SettingsProbe" } ] } ] }""");
        var bad = temp.Write("bad.json", """{ "includes": [ { "scene": "set" } ], "objects": [ { "name": "Broken", "layer": 40 } ] }""");
        Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(bad));
        Assert.All(SettingsProbe.Created, p => Assert.Null(p.SeenFog));

        using var geometry = SceneGeometry.Read(temp.Write("world.json", """{ "includes": [ { "scene": "set" } ] }"""));
        Assert.NotEmpty(SettingsProbe.Created);
        Assert.All(SettingsProbe.Created, p => Assert.Null(p.SeenFog));
    }

    private static string V(Vector3 v) => FormattableString.Invariant($"{v.X}, {v.Y}, {v.Z}");

    private static WorldProbe Probe(Scene scene, string name) =>
        Find(scene, name).GetComponent<WorldProbe>() ?? throw new Xunit.Sdk.XunitException($"'{name}' has no probe.");

    private static GameObject Find(Scene scene, string name)
    {
        var all = new List<Transform>();
        scene.FindComponents(all, includeInactive: true);
        return all.FirstOrDefault(t => t.Name == name)?.GameObject ?? throw new Xunit.Sdk.XunitException($"No object '{name}'.");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, string label) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{label}: expected {expected}, got {actual}.");

    /// <summary>What a reader got from the world-space field helpers.</summary>
    private sealed class WorldProbe : Component
    {
        public Vector3 Point { get; init; }

        public Vector3 Direction { get; init; }

        public Quaternion FrameRotation { get; init; }
    }

    /// <summary>The fog colour seen once the load was complete (null until then).</summary>
    private sealed class SettingsProbe : Component
    {
        public static readonly List<SettingsProbe> Created = new();

        public SettingsProbe() => Created.Add(this);

        public Color? SeenFog { get; set; }
    }
}
