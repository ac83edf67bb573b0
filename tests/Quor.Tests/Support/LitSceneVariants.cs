using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;
using Quor.Pipeline;

namespace Quor.Tests.Support;

/// <summary>
/// Variations of <see cref="LitScene"/> that exercise one path of the pipeline each; the test tables use
/// their names.
/// </summary>
internal static class LitSceneVariants
{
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
                stage.Asset.MaxAdditionalLights = 16;
                for (var i = 0; i < 12; i++)
                {
                    var a = i * MathF.Tau / 12f;
                    var color = new Vector3(0.3f + 0.05f * i, 0.8f, 1f - 0.06f * i);
                    stage.AddLight($"Ring {i}", LightType.Point, new Vector3(MathF.Cos(a) * 4.5f, 0.5f, 1f + MathF.Sin(a) * 4.5f), Vector3.Zero, color, 1.5f, range: 2.2f);
                }

                break;
            case "light reaching the near plane":
                stage.AddLight("Near", LightType.Point, new Vector3(0.3f, 3.6f, -6.2f), Vector3.Zero, new Vector3(0.5f, 1f, 0.5f), 2f, range: 7f);
                break;
            case "camera without fog":
                stage.Camera.FogEnabled = false;
                break;
            case "solid background without stencil":
                stage.Camera.ClearFlags = CameraClearFlags.SolidColor;
                foreach (OmnicRendererData renderer in stage.Asset.Renderers)
                {
                    renderer.DepthStencilFormat = DepthStencilFormat.D16;
                }

                break;
            case "forward-only material":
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
            default:
                stage.Dispose();
                throw new ArgumentException($"Unknown variant '{variant}'.", nameof(variant));
        }

        return stage;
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
