using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Benchmarks.Frames;

/// <summary>
/// What Quor Lighting costs: whole forward frames at 1280x720 of the demonstration scene in lighting mode
/// with the sun only and with the sun and seven point and spot lights (its own three and four lamps), each
/// against the same frames with the shadow feature switched off (no pass at all, not only no casters).
/// </summary>
[MemoryDiagnoser]
public class LightingCostBenchmarks
{
    private HeadlessFrames? frames;

    [Params(0, 7)]
    public int ShadowedLights { get; set; }

    [Params(true, false)]
    public bool FeatureActive { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        frames = new HeadlessFrames("stone-garden", null, "lightingMode=QuorLighting", "maxShadowedAdditionalLights=" + ShadowedLights);
        if (ShadowedLights > 3)
        {
            for (var i = 0; i < ShadowedLights - 3; i++)
            {
                var lamp = new GameObject($"Benchmark lamp {i}", SceneManager.ActiveScene!);
                lamp.Transform.Position = new Vector3(-3f + 2f * i, 2.5f, 0.5f * i);
                lamp.AddComponent(new Light { Type = LightType.Point, Range = 8f, Intensity = 1f });
            }
        }

        if (ShadowSettingsFeature() is { } feature)
        {
            feature.IsActive = FeatureActive;
        }

        // The new lights and the switched feature settle before measuring.
        for (var i = 0; i < 10; i++)
        {
            frames.Frame();
        }
    }

    [Benchmark]
    public void Frame() => frames!.Frame();

    [GlobalCleanup]
    public void Cleanup() => frames?.Dispose();

    private static Kestrune.StencilShadowRendererFeature? ShadowSettingsFeature() => ShowcaseShadowFeatures.ForCamera(Camera.Main);
}
