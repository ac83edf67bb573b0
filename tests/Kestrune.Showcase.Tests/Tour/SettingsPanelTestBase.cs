using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Runtime;
using Kestrune.Showcase.Showcase;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>A pipeline asset with a renderer (and a shadow feature) per rendering path, a main camera and a playing app.</summary>
public abstract class SettingsPanelTestBase : OverlayTestBase
{
    protected static readonly RenderingMode[] Modes = [RenderingMode.Forward, RenderingMode.ForwardPlus, RenderingMode.Deferred, RenderingMode.DeferredPlus];

    protected SettingsPanelTestBase(GlFixture gl)
        : base(gl)
    {
        Application.IsPlaying = true;
        Camera = CreateCamera("Main Camera");
    }

    protected Camera Camera { get; }

    /// <summary>The settings every feature starts with: none of them what the preset sets.</summary>
    protected static ShowcaseSettingsPanel.SettingsSnapshot Original => new(
        ShadowVolumeBackendMode.Cpu,
        ShadowLightingMode.Overlay,
        ColoredTransmittance: false,
        LocalLightTransmittance: false,
        TransparentCasterMode.UniformOpacity,
        CasterAtlasReceiverSizing: false,
        DebugVisualization: true,
        GpuDeformedMeshes: false,
        MaxShadowedAdditionalLights: 2);

    /// <summary>The current asset, with a renderer per path (leaving out <paramref name="missingPath"/>), each with one feature.</summary>
    protected static (PipelineAsset Asset, StencilShadowRendererFeature[] Features) Pipeline(int missingPath = -1, float shadowDistance = 150f)
    {
        var asset = new PipelineAsset("Test Pipeline") { ShadowDistance = shadowDistance };
        var features = new List<StencilShadowRendererFeature>();
        for (var i = 0; i < Modes.Length; i++)
        {
            if (i == missingPath)
            {
                continue;
            }

            var data = new OmnicRendererData($"Renderer {Modes[i]}") { RenderingMode = Modes[i] };
            var feature = new StencilShadowRendererFeature();
            Original.ApplyTo(feature);
            data.Features.Add(feature);
            asset.Renderers.Add(data);
            features.Add(feature);
        }

        PipelineAsset.Current = asset;
        return (asset, [.. features]);
    }

    protected ShowcaseSettingsPanel Panel() => Create("Overlay").AddComponent<ShowcaseSettingsPanel>();
}
