using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// A model edited after the topology cache was built, keeping its vertex and index counts and its bounds
/// (so its fingerprint): the cache must not serve the old topology, so `verify` still agrees with the
/// ray-cast reference of the model as it is now.
/// </summary>
[Collection(HostileInputCollection.Name)]
public sealed class EditedModelCacheTests
{
    private const string Scene = """
        {
          "meshes": {
            "ground": { "generator": "plane", "width": 16, "depth": 16 },
            "boxes": { "model": "models/edit-boxes.obj", "mesh": "Boxes" }
          },
          "materials": { "plain": { "shader": "Quor/Lit" } },
          "objects": [
            { "name": "Camera", "position": [0, 7, -9], "lookAt": [0, 0, 1], "components": [ { "type": "Camera", "fieldOfView": 55 } ] },
            { "name": "Sun", "rotation": [35, 20, 0], "components": [ { "type": "Light", "kind": "directional" } ] },
            { "name": "Ground", "components": [ { "type": "MeshRenderer", "mesh": "ground", "materials": ["plain"], "castShadows": "off" } ] },
            { "name": "Boxes", "components": [ { "type": "MeshRenderer", "mesh": "boxes", "materials": ["plain"] } ] }
          ]
        }
        """;

    [Fact]
    public void Cache_build_then_an_edit_that_keeps_the_fingerprint_and_verify_still_agrees()
    {
        using var app = new IsolatedApp();
        var model = Path.Combine(app.Assets, "models", "edit-boxes.obj");
        File.WriteAllText(model, Boxes(rightTop: 3f));
        File.WriteAllText(Path.Combine(app.Assets, "scenes", "edit-boxes.json"), Scene);

        var build = app.Run("cache", "build", "--scene", "edit-boxes");
        Assert.True(build.ExitCode == 0, build.Transcript);
        Assert.Contains(build.OutputLines, l => l.StartsWith("wrote ", StringComparison.Ordinal));
        Assert.True(File.Exists(app.CacheFile), build.Transcript);

        // As built, the cache serves the model and the shadows agree.
        Assert.True(Agreement(app) >= 0.999);

        // The right box's top comes down; the left box still holds the bounds, the counts stay.
        File.WriteAllText(model, Boxes(rightTop: 1f));
        Assert.True(Agreement(app) >= 0.999);
    }

    private static double Agreement(IsolatedApp app)
    {
        var verify = app.Run("verify", "--scene", "edit-boxes", "--size", "480x270", "--json");
        Assert.True(verify.ExitCode == 0, verify.Transcript);
        using var json = JsonDocument.Parse(Assert.Single(verify.OutputLines));
        Assert.True(json.RootElement.GetProperty("compared").GetInt32() > 10_000, verify.Transcript);
        return json.RootElement.GetProperty("agreement").GetDouble();
    }

    // Two boxes on the ground in one mesh: the left one 3 high, the right one as high as given.
    private static string Boxes(float rightTop)
    {
        var text = new StringBuilder("o Boxes\n");
        void Box(float x0, float x1, float top, int first)
        {
            foreach (var (x, y, z) in new[] { (x0, 0f, -1f), (x1, 0f, -1f), (x1, 0f, 1f), (x0, 0f, 1f), (x0, top, -1f), (x1, top, -1f), (x1, top, 1f), (x0, top, 1f) })
            {
                text.Append(CultureInfo.InvariantCulture, $"v {x} {y} {z}\n");
            }

            // Counter-clockwise seen from outside, as OBJ has it.
            int[][] faces = [[1, 2, 3, 4], [5, 8, 7, 6], [1, 5, 6, 2], [2, 6, 7, 3], [3, 7, 8, 4], [4, 8, 5, 1]];
            foreach (var f in faces)
            {
                text.Append(CultureInfo.InvariantCulture, $"f {first + f[0]} {first + f[1]} {first + f[2]} {first + f[3]}\n");
            }
        }

        Box(-3f, -1f, 3f, 0);
        Box(1f, 3f, rightTop, 8);
        return text.ToString();
    }
}
