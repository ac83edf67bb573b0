using System.Numerics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;
using Quor.Pipeline;
using Quor.Tests.Support;

namespace Quor.Tests.Rendering;

/// <summary>
/// The asset's "additional lights per vertex": on the forward paths the additional lights are evaluated
/// at the vertices (diffuse only) and interpolated, which on a coarse mesh under small lights looks
/// clearly unlike lighting every pixel; the G-buffer paths light every pixel whatever the option says.
/// Judged against the CPU evaluation of the same model at the mesh's vertices.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class VertexLightingTests(GlFixture gl)
{
    private const int Width = 192;
    private const int Height = 128;
    private const int ReferenceTolerance = 3;

    [Theory]
    [InlineData(RenderingMode.Forward)]
    [InlineData(RenderingMode.ForwardPlus)]
    [InlineData(RenderingMode.Deferred)]
    [InlineData(RenderingMode.DeferredPlus)]
    public void Additional_lights_per_vertex_are_interpolated_on_the_forward_paths(RenderingMode mode)
    {
        gl.Run(_ =>
        {
            using var stage = CoarseScene();
            stage.Asset.AdditionalLightsPerVertex = true;
            var image = stage.Render(mode, frames: 2);
            image.Save(Image.OutputPath($"vertex-lights-{mode}"));
            var perVertex = mode is RenderingMode.Forward or RenderingMode.ForwardPlus;

            var expected = ReferenceComparison.Run(stage, image, ReferenceTolerance, step: 2, additionalPerVertex: perVertex);
            Assert.True(expected.Samples > 1500, $"{mode}: only {expected.Samples} samples");
            Assert.True(expected.FailureCount == 0, $"{mode}: {expected.FailureCount} of {expected.Samples} samples differ from the {(perVertex ? "per-vertex" : "per-pixel")} reference (worst {expected.MaxDifference}):\n  " + string.Join("\n  ", expected.Failures));

            // The scene tells the two apart: lit per pixel, a good part of it would look different.
            var other = ReferenceComparison.Run(stage, image, ReferenceTolerance, step: 2, additionalPerVertex: !perVertex);
            Assert.True(other.FailureCount > other.Samples / 8, $"{mode}: only {other.FailureCount} of {other.Samples} samples tell per-vertex from per-pixel lighting");
        });
    }

    // Ground, a low sphere and a cube of few vertices, a sun (always per pixel) and two small lights that
    // fall between the vertices; the point light leaves the cube out, so the vertex stage honours masks too.
    private static PipelineStage CoarseScene()
    {
        var s = new PipelineStage(Width, Height);
        RenderSettings.SetGradientAmbient(new Color(0.20f, 0.22f, 0.28f), new Color(0.15f, 0.15f, 0.16f), new Color(0.05f, 0.05f, 0.04f));
        s.AddMesh("Ground", MeshGenerators.Plane(12f, 12f, 3), new Color(0.70f, 0.68f, 0.64f), Vector3.Zero, smoothness: 0.2f);
        s.AddMesh("Sphere", MeshGenerators.Sphere(1.1f, 10, 6), new Color(0.85f, 0.40f, 0.30f), new Vector3(-1.2f, 1.1f, 1f), smoothness: 0.5f);
        var cube = s.AddMesh("Cube", MeshGenerators.Cube(1.4f), new Color(0.35f, 0.55f, 0.85f), new Vector3(1.8f, 0.7f, 0.5f), new Vector3(0f, 35f, 0f));
        cube.GameObject.Layer = 4;

        s.AddLight("Sun", LightType.Directional, new Vector3(0f, 10f, 0f), new Vector3(2f, 0f, 6f), new Vector3(1f, 0.95f, 0.9f), 0.35f);
        var point = s.AddLight("Point", LightType.Point, new Vector3(0.4f, 0.6f, -0.6f), Vector3.Zero, new Vector3(1f, 0.7f, 0.4f), 2.5f, range: 3.5f);
        point.CullingMask = ~(1 << 4);
        s.AddLight("Spot", LightType.Spot, new Vector3(2.5f, 3.5f, -1.5f), new Vector3(1.5f, 0f, 0.8f), new Vector3(0.5f, 0.7f, 1f), 6f, range: 8f, spotAngle: 45f, innerSpotAngle: 25f);
        s.AddCamera(new Vector3(0f, 3.6f, -6f), new Vector3(0f, 0.6f, 1f));
        return s;
    }
}
