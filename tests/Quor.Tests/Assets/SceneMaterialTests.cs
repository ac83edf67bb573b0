/*
 * Writes small scene files with one box and one material, reads them through SceneGeometry.Read
 * and checks the material found on the mesh renderer. Write puts the case's JSON fields into the
 * file and TheMaterial fetches the result. Accepted fields are compared with shader, queue and
 * property values, rejected ones with the message of the SceneFileException. xUnit makes a new
 * instance for each case, so each has its own temporary folder, which Dispose deletes.
 */
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Scenes.Serialization;
using Quor.Assets;
using Quor.Pipeline;
using Quor.Tests.Support;

namespace Quor.Tests.Assets;

/// <summary>
/// Scene-file materials are the pipeline's: a material that names no shader is lit, and its surface, alpha clip,
/// colour and queue land in the properties and queues the lit passes read. Bad values name the field.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SceneMaterialTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quor-materials-").FullName;

    public SceneMaterialTests(GlFixture gl)
    {
        _ = gl;
        // This runs again for each test case, so Register has to bear being called repeatedly in
        // one process.
        QuorSceneTypes.Register();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string, int, float, float> Surfaces => new()
    {
        // case, material fields, render queue, _Surface, _AlphaClip
        { "plain", """ "color": [0.2, 0.4, 0.6] """, RenderQueues.Geometry, 0f, 0f },
        { "transparent", """ "surface": "transparent" """, RenderQueues.Transparent, 1f, 0f },
        { "alpha clipped", """ "alphaClip": 0.3 """, RenderQueues.AlphaTest, 0f, 1f },
        { "clipped transparent keeps its later queue", """ "surface": "transparent", "alphaClip": 0.3 """, RenderQueues.Transparent, 1f, 1f },
        { "queue given", """ "queue": 2100 """, 2100, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Materials_follow_the_lit_conventions(string because, string fields, int queue, float surface, float alphaClip)
    {
        using var geometry = SceneGeometry.Read(Write(fields));
        var material = TheMaterial(geometry);

        Assert.True(material.Shader.Name == MaterialSurfaces.LitShaderName, because);
        Assert.True(material.RenderQueue == queue, $"{because}: queue {material.RenderQueue}");
        Assert.True(material.GetFloat("_Surface") == surface, because);
        Assert.True(material.GetFloat("_AlphaClip") == alphaClip, because);
        if (alphaClip > 0f)
        {
            // Both clipping rows use 0.3, so a new row with another threshold needs its own
            // expected value here.
            Assert.Equal(0.3f, material.GetFloat("_Cutoff"));
        }
    }

    [Fact]
    public void The_colour_is_the_base_colour()
    {
        // The file gives three components, so the expected alpha of 1 is the reader's default.
        using var geometry = SceneGeometry.Read(Write(""" "color": [0.2, 0.4, 0.6] """));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), TheMaterial(geometry).GetColor("_BaseColor"));
    }

    [Theory]
    [InlineData(""" "surface": "glass" """, "surface", "'glass' is not opaque or transparent")]
    [InlineData(""" "alphaClip": 1.5 """, "alphaClip", "1.5 is outside 0..1")]
    [InlineData(""" "smoothness": -0.5 """, "smoothness", "-0.5 is outside 0..1")]
    [InlineData(""" "shader": "No/Such/Shader" """, "shader", "no shader named 'No/Such/Shader'")]
    public void Bad_values_name_the_field(string fields, string field, string problem)
    {
        // Dispose only matters if Read wrongly succeeds: the geometry is then released before the
        // assertion fails.
        var error = Assert.Throws<SceneFileException>(() => SceneGeometry.Read(Write(fields)).Dispose());
        Assert.Contains($"field '{field}'", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    private static Material TheMaterial(SceneGeometry geometry)
    {
        var renderers = new List<MeshRenderer>();
        geometry.Scene.FindComponents(renderers, includeInactive: true);
        // Single also checks that the one object in the file produced exactly one renderer; slot 0
        // is its only listed material, "paint".
        return Assert.Single(renderers).SharedMaterials[0];
    }

    private string Write(string materialFields)
    {
        var path = Path.Combine(folder, $"scene-{Guid.NewGuid():N}.json");
        // With two dollar signs only double braces interpolate, so the single braces stay JSON.
        // The fields "queue": 2100 become "paint": { "queue": 2100 }.
        File.WriteAllText(path, $$"""
            {
              "meshes": { "box": { "generator": "cube" } },
              "materials": { "paint": { {{materialFields}} } },
              "objects": [{ "name": "Box", "components": [{ "type": "MeshRenderer", "mesh": "box", "materials": ["paint"] }] }]
            }
            """);
        return path;
    }
}
