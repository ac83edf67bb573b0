/*
 * Sets up a lit ground and a camera in a scene the caller owns, and measures how well the GPU's
 * stencil shadows match a ray-cast reference. The constructor makes its own pipeline asset
 * current, so one stage should be disposed before code that relies on the earlier asset runs.
 * Callers add their own casters, usually with Material, then call Render to draw or Verify to draw
 * and compare.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering.Verification;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Tests.Showcase;

/// <summary>
/// A ground, a sun and a camera in a test's scene, drawn through a renderer with the shadow feature on CPU
/// volumes, with the GPU's shadow compared against the ray-cast reference of the scene as it stands.
/// </summary>
internal sealed class DeformerShadowStage : IDisposable
{
    private const int Width = 320;
    private const int Height = 180;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the asset from before the
    /// stage replaced it.
    /// </summary>
    private readonly PipelineAsset? previousAsset = PipelineAsset.Current;
    private readonly QuorRenderer renderer;
    private readonly RenderTexture target;
    private readonly Camera camera;

    public DeformerShadowStage(Scene scene)
    {
        Feature = new StencilShadowRendererFeature();
        Feature.SetBackendMode(ShadowVolumeBackendMode.Cpu);
        // Verify arms its capture with the same depth-stencil format; change both together.
        var data = new OmnicRendererData("Deformer Stage Renderer") { DepthStencilFormat = DepthStencilFormat.D24S8 };
        data.Features.Add(Feature);
        var asset = new PipelineAsset("Deformer Stage Pipeline");
        asset.Renderers.Add(data);
        PipelineAsset.Current = asset;
        renderer = new QuorRenderer(data, asset);
        target = new RenderTexture(new RenderTextureDesc(Width, Height, RenderTextureFormat.RGBA8, name: "Deformer Stage Target"));

        var lit = Shader.Find("Quor/Lit") ?? throw new InvalidOperationException("Quor/Lit was not found.");
        Material = new Material(lit, "deformer stage material");
        var ground = new GameObject("Ground", scene);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshGenerators.Plane(12f, 12f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.SharedMaterial = Material;
        // The ground only receives, so shadowed pixels come from the casters a test adds.
        groundRenderer.ShadowCastingMode = ShadowCastingMode.Off;

        var sun = new GameObject("Sun", scene);
        sun.Transform.LocalEulerAngles = new Vector3(55f, 30f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional });

        var eye = new GameObject("Camera", scene);
        eye.Transform.Position = new Vector3(0f, 7f, -7f);
        eye.Transform.LookAt(new Vector3(0f, 0.5f, 0.5f));
        camera = eye.AddComponent(new Camera { FieldOfView = 55f, NearClipPlane = 0.1f, FarClipPlane = 100f });
    }

    public StencilShadowRendererFeature Feature { get; }

    public Material Material { get; }

    public void Render() => renderer.RenderCamera(camera, target);

    /// <summary>Renders one frame with the union capture armed and compares it with the reference.</summary>
    public ShadowAgreement Verify()
    {
        // The capture must be armed before the frame is drawn. The reference then uses the same
        // camera, settings and size, so the two can be compared pixel by pixel.
        var capture = ShadowVerification.BeginCapture(Width, Height, DepthStencilFormat.D24S8);
        try
        {
            Render();
            var reference = ShadowVerification.RenderReference(camera, Feature.Settings, Width, Height);
            return ShadowVerification.Compare(reference, capture, Feature.Settings, out _);
        }
        finally
        {
            // Ends the capture even when drawing or comparing throws.
            ShadowVerification.EndCapture(capture);
        }
    }

    public void Dispose()
    {
        renderer.Dispose();
        target.Dispose();
        // Restored last, after the renderer built on the stage's asset is gone.
        PipelineAsset.Current = previousAsset;
    }
}
