/*
 * Builds the base lit stage and then applies the one change selected by a variant name, so a test
 * can compare rendering modes on a scene that differs in a known way. The name list feeds the
 * theory data, and each row's string comes back into the build switch, so list and case labels
 * must agree. Changes to objects go by index and rely on the base scene's order of adding: ground
 * 0, sphere 1, cube 2, torus 3. The caller owns the returned stage and must dispose it before
 * building another, because stages set global render state.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;
using Quor.Pipeline;
using Quor.Rendering;

namespace Quor.Tests.Support;

/// <summary>
/// Variations of <see cref="LitScene"/> that exercise one path of the pipeline each; the test tables use
/// their names.
/// </summary>
internal static class LitSceneVariants
{
    /// <summary>
    /// Each entry must match a case label in Build exactly, or Build throws; a case missing here is
    /// not run through All.
    /// </summary>
    public static readonly string[] Names =
    [
        "perspective",
        "orthographic",
        "second directional light",
        "many point lights",
        "light reaching the near plane",
        "camera without fog",
        "solid background without stencil",
        "forward-only material",
        "plug-in stencil bits",
        "scene depth requested",
        "D32F depth-stencil",
        "light culling masks",
        "light culling masks, clustered",
    ];

    public static PipelineStage Build(string variant)
    {
        var stage = LitScene.Build();
        switch (variant)
        {
            case "perspective":
                break;
            case "orthographic":
                stage.Camera.Orthographic = true;
                stage.Camera.OrthographicSize = 3.5f;
                break;
            case "second directional light":
                stage.AddLight("Second Sun", LightType.Directional, new Vector3(0f, 10f, 0f), new Vector3(-3f, 0f, 2f), new Vector3(0.3f, 0.4f, 0.9f), 0.6f);
                break;
            case "many point lights":
                // The base scene's point and spot lights plus these twelve make 14 additional
                // lights, which exceeds the stage's usual limit of 8.
                stage.Asset.MaxAdditionalLights = 16;
                for (var i = 0; i < 12; i++)
                {
                    // Steps of 30 degrees on a circle of radius 4.5 around (0, 1) in XZ; i = 3
                    // lands at (0, 0.5, 5.5). Neighbours are about 2.3 apart, so their ranges of
                    // 2.2 overlap.
                    var a = i * MathF.Tau / 12f;
                    var color = new Vector3(0.3f + 0.05f * i, 0.8f, 1f - 0.06f * i);
                    stage.AddLight($"Ring {i}", LightType.Point, new Vector3(MathF.Cos(a) * 4.5f, 0.5f, 1f + MathF.Sin(a) * 4.5f), Vector3.Zero, color, 1.5f, range: 2.2f);
                }

                break;
            case "light reaching the near plane":
                // About 1.5 units from the camera with a range of 7, so the lit volume encloses
                // the camera and its near plane.
                stage.AddLight("Near", LightType.Point, new Vector3(0.3f, 3.6f, -6.2f), Vector3.Zero, new Vector3(0.5f, 1f, 0.5f), 2f, range: 7f);
                break;
            case "camera without fog":
                // Only the camera's switch changes; the scene-wide fog settings stay on.
                stage.Camera.FogEnabled = false;
                break;
            case "solid background without stencil":
                stage.Camera.ClearFlags = CameraClearFlags.SolidColor;
                // Every renderer is changed because the rendering mode is chosen later, when the
                // test renders.
                foreach (OmnicRendererData renderer in stage.Asset.Renderers)
                {
                    renderer.DepthStencilFormat = DepthStencilFormat.D16;
                }

                break;
            case "forward-only material":
                // AddMesh gives each object its own material, so only the sphere loses this pass.
                stage.Objects[1].Renderer.SharedMaterial!.SetShaderPassEnabled("QuorGBuffer", false);
                break;
            case "plug-in stencil bits":
                TestFeature.AddTo(stage, new LowStencilPass(stage, RenderPassEvent.AfterRenderingGbuffer, 0x0F), new LowStencilPass(stage, RenderPassEvent.AfterRenderingOpaques, 0x05));
                break;
            case "scene depth requested":
                TestFeature.AddTo(stage, new MarkerPass("Depth Reader", RenderPassEvent.AfterRenderingGbuffer, needsDepth: true));
                break;
            case "D32F depth-stencil":
                foreach (OmnicRendererData renderer in stage.Asset.Renderers)
                {
                    renderer.DepthStencilFormat = DepthStencilFormat.D32FS8;
                }

                break;
            case "light culling masks":
                LightCullingMasks(stage);
                break;
            case "light culling masks, clustered":
                // Many small lights, every other one kept off the ground, with the masks above.
                stage.Asset.MaxAdditionalLights = 16;
                for (var i = 0; i < 10; i++)
                {
                    var a = i * MathF.Tau / 10f;
                    var ring = stage.AddLight($"Ring {i}", LightType.Point, new Vector3(MathF.Cos(a) * 4f, 0.6f, 1f + MathF.Sin(a) * 4f), Vector3.Zero, new Vector3(0.4f + 0.05f * i, 0.9f, 0.6f), 2f, range: 2.6f);
                    // ~1 clears bit 0, the ground's layer, for even i; -1 keeps all layers.
                    ring.CullingMask = i % 2 == 0 ? ~1 : -1;
                }

                LightCullingMasks(stage);
                break;
            default:
                // The caller never receives this stage, so its global state has to be torn down
                // here before throwing.
                stage.Dispose();
                throw new ArgumentException($"Unknown variant '{variant}'.", nameof(variant));
        }

        return stage;
    }

    // Objects on their own layers (the torus on the top layer, so both halves of a mask count), and lights
    // that leave some of them out: the sun skips the sphere, the spot the cube, the point light lights only
    // the ground and the torus. A light that shares no layer with the camera is not gathered at all.
    private static void LightCullingMasks(PipelineStage stage)
    {
        stage.Objects[1].Renderer.GameObject.Layer = 3;
        stage.Objects[2].Renderer.GameObject.Layer = 5;
        stage.Objects[3].Renderer.GameObject.Layer = 31;
        foreach (var light in Light.AllEnabled)
        {
            // The point light's mask is bit 31 plus bit 0; the constant exceeds int.MaxValue,
            // hence unchecked. The default arm preserves the masks already set on the ring lights.
            light.CullingMask = light.GameObject.Name switch
            {
                "Sun" => ~(1 << 3),
                "Spot" => ~(1 << 5),
                "Point" => unchecked((int)0x80000001),
                _ => light.CullingMask,
            };
        }

        // Clearing only bit 20 keeps all four objects visible, while the light below has only that
        // bit, so the two masks share nothing.
        stage.Camera.CullingMask = ~(1 << 20);
        stage.AddLight("Unseen Sun", LightType.Directional, new Vector3(0f, 10f, 0f), new Vector3(-2f, 0f, 5f), new Vector3(1f, 0.2f, 0.2f), 3f).CullingMask = 1 << 20;
    }

    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (var name in Names)
        {
            data.Add(name);
        }

        return data;
    }
}
