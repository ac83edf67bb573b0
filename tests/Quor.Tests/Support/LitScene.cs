using System.Numerics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;

namespace Quor.Tests.Support;

/// <summary>
/// A small fixed lit scene: ground, sphere, cube and torus under a sun, a warm point light and a cool
/// spot light, with gradient ambient and linear fog. The point light covers only part of the view, so a
/// light assigned to the wrong clusters shows as a cut-off patch.
/// </summary>
internal static class LitScene
{
    public const int Width = 256;
    public const int Height = 144;

    public static PipelineStage Build()
    {
        var s = new PipelineStage(Width, Height);
        RenderSettings.SetGradientAmbient(new Color(0.30f, 0.34f, 0.42f), new Color(0.22f, 0.22f, 0.24f), new Color(0.08f, 0.07f, 0.06f));
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.55f, 0.60f, 0.68f);
        RenderSettings.FogStartDistance = 6f;
        RenderSettings.FogEndDistance = 40f;

        s.AddMesh("Ground", MeshGenerators.Plane(24f, 24f, 8), new Color(0.60f, 0.58f, 0.55f), Vector3.Zero, smoothness: 0.2f);
        s.AddMesh("Sphere", MeshGenerators.Sphere(1f, 48, 24), new Color(0.80f, 0.30f, 0.25f), new Vector3(0f, 1f, 0f), smoothness: 0.6f);
        s.AddMesh("Cube", MeshGenerators.Cube(1.2f), new Color(0.30f, 0.50f, 0.80f), new Vector3(-2.6f, 0.6f, 1f), new Vector3(0f, 30f, 0f));
        s.AddMesh("Torus", MeshGenerators.Torus(0.8f, 0.25f), new Color(0.85f, 0.70f, 0.30f), new Vector3(2.6f, 0.9f, 1.5f), new Vector3(60f, 20f, 0f), smoothness: 0.5f);

        s.AddLight("Sun", LightType.Directional, new Vector3(0f, 10f, 0f), new Vector3(3f, 0f, 6f), new Vector3(1f, 0.95f, 0.85f), 0.8f);
        s.AddLight("Point", LightType.Point, new Vector3(1.6f, 1.3f, -1.4f), Vector3.Zero, new Vector3(1f, 0.6f, 0.3f), 3f, range: 4.5f);
        s.AddLight("Spot", LightType.Spot, new Vector3(-2.5f, 4f, -2f), new Vector3(-1.8f, 0f, 0.5f), new Vector3(0.4f, 0.6f, 1f), 8f, range: 9f, spotAngle: 50f, innerSpotAngle: 30f);

        s.AddCamera(new Vector3(0f, 4.2f, -7.5f), new Vector3(0f, 0.6f, 1f));
        return s;
    }
}
