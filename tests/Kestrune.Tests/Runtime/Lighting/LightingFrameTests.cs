/*
 * Renders a small scene, a ground plane and one box, through the pipeline and judges each light's
 * shadows on the resulting pixels. LightingStage builds the scene, AddLight puts lights into it,
 * and RenderAndCompare captures the visibility textures of one frame and compares them with
 * ray-cast references. Capturing has to begin before the frame is rendered and end after the
 * comparison. The tests then look further, at colour images, pass sequences, global shader state
 * or logged warnings, and all of them run on the fixture's GL device.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime.Rendering.Verification;
using Kestrune.Tests.Runtime.Rendering;
using Quor.Features;
using Quor.Pipeline;

namespace Kestrune.Tests.Runtime.Lighting;

/// <summary>
/// Quor Lighting frames rendered offscreen through the real pipeline: each shadowed light's visibility
/// against a ray-cast reference for that light, the shadow taken out of that light's contribution alone, and
/// Quor's shadow state put back once the opaques are lit.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class LightingFrameTests(GlFixture gl)
{
    /// <summary>
    /// At most one compared pixel in a thousand may disagree with the reference.
    /// </summary>
    private const double MinimumAgreement = 0.999;

    private static ShadowStage LightingStage(RenderingMode mode = RenderingMode.Forward, bool transparentReceiveShadows = true)
    {
        var stage = new ShadowStage(mode: mode);
        stage.Data.Features.Add(new ScreenSpaceShadowsFeature());
        stage.Data.TransparentReceiveShadows = transparentReceiveShadows;
        stage.Settings.SetLightingMode(ShadowLightingMode.QuorLighting);
        stage.Settings.SetSelfShadows(true);

        // Full strength: a shadowed light gives nothing where it is shadowed.
        StencilShadowSettings.GetField("shadowStrength").SetFromText(stage.Settings, "1");
        // The ground receives but does not cast, which leaves the box as the only caster and
        // source of the shadows measured.
        stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero).ShadowCastingMode = ShadowCastingMode.Off;
        stage.Add("Box", MeshGenerators.Box(new Vector3(1f, 2f, 1f)), new Vector3(0f, 1f, 0f), new Vector3(0f, 25f, 0f));
        stage.AddCamera(new Vector3(0f, 7f, -7f), new Vector3(0f, 0.5f, 1f));
        return stage;
    }

    /// <summary>
    /// The light goes into the active scene, so a stage has to be built first. Without a lookAt the
    /// rotation stays as created, which matters for a spot light but not for a point light, and the
    /// spot angle likewise affects spots alone.
    /// </summary>
    private static Light AddLight(string name, LightType type, Vector3 position, float range, float intensity, Vector3? lookAt = null)
    {
        var go = new GameObject(name, SceneManager.ActiveScene!);
        go.Transform.Position = position;
        if (lookAt is { } target)
        {
            go.Transform.LookAt(target);
        }

        return go.AddComponent(new Light { Type = type, Range = range, Intensity = intensity, SpotAngle = 70f });
    }

    private static IReadOnlyList<LightingVerification.LightResult> RenderAndCompare(ShadowStage stage)
    {
        // Capture starts before the render so that the visibility passes of that frame are
        // recorded. The finally block ends it even when an assert throws, so a failed test does
        // not leave capturing switched on for the next one.
        var captures = LightingVerification.BeginCapture(stage.Width, stage.Height);
        try
        {
            stage.Render();
            // Comparing frame numbers rules out a capture left from an earlier frame, which would
            // otherwise be judged as if it were this one.
            Assert.True(StencilShadowRenderPass.VisibilityCaptureFrame == Halvex.Runtime.Time.FrameCount, "the lighting frame recorded no visibility pass");
            return LightingVerification.CompareLights(stage.Camera!, stage.Settings, stage.Pass, captures);
        }
        finally
        {
            LightingVerification.EndCapture(captures);
        }
    }

    [Theory]
    [InlineData(RenderingMode.Forward, LightType.Point)]
    [InlineData(RenderingMode.ForwardPlus, LightType.Spot)]
    [InlineData(RenderingMode.Deferred, LightType.Point)]
    [InlineData(RenderingMode.DeferredPlus, LightType.Point)]
    public void A_point_light_shadow_darkens_only_that_light(RenderingMode mode, LightType type) => gl.Run(device =>
    {
        using var stage = LightingStage(mode);
        var shadowed = AddLight("Shadowed", type, new Vector3(-2.5f, 3.5f, -0.5f), 14f, 6f, new Vector3(1f, 0f, 1f));
        var other = AddLight("Other", LightType.Point, new Vector3(4f, 5f, 5f), 16f, 4f);
        // With a cap of one, a single light gets a visibility result. The position assert below
        // confirms that it is the first light.
        stage.Settings.SetMaxShadowedAdditionalLights(1);

        // The visibility of the shadowed light matches shadow rays to its position.
        var results = RenderAndCompare(stage);
        var result = Assert.Single(results);
        Assert.False(result.Light.IsMain);
        Assert.Equal(shadowed.Transform.Position, result.Light.Position);
        // Agreement over an almost shadow-free image would be high whatever the pass did, so a
        // minimum shadow area is required first.
        Assert.True(result.Agreement.ReferenceShadowed > 500, $"too little shadow to judge: {result.Agreement}");
        Assert.True(result.Agreement.Agreement >= MinimumAgreement, $"{mode}: {result.Agreement}");
        Assert.Equal(1, stage.Feature.DebugStats.ShadowedAdditionalLightCount);

        // Where the light is shadowed the image holds exactly what the other light gives it, and without the
        // other light exactly the ambient: the shadow took the shadowed light out, nothing more.
        var both = stage.ReadColor();
        // Four images of the same view come from toggling the two lights: both, the other light
        // alone, the shadowed light alone, and neither. The captured frame supplies the first, so
        // it has to be read before anything is toggled.
        shadowed.Enabled = false;
        stage.Render();
        var otherOnly = stage.ReadColor();
        shadowed.Enabled = true;
        other.Enabled = false;
        stage.Render();
        var shadowedOnly = stage.ReadColor();
        shadowed.Enabled = false;
        stage.Render();
        var ambient = stage.ReadColor();

        var reference = result.Reference;
        int inShadow = 0, brighter = 0;
        for (var y = 0; y < stage.Height; y++)
        {
            for (var x = 0; x < stage.Width; x++)
            {
                // Only pixels well inside the reference shadow count. Near an edge a tiny
                // geometric difference flips a pixel between lit and shadowed, which would break
                // the strict colour limits below.
                if (!reference.IsCompared(x, y) || !reference.IsShadowed(x, y) || reference.IsNearEdge(x, y))
                {
                    continue;
                }

                inShadow++;
                // Pixels are stored row by row with four components each. The loop compares the
                // first three and leaves alpha out.
                var i = 4 * (y * stage.Width + x);
                for (var c = 0; c < 3; c++)
                {
                    // At full strength the shadowed light should add nothing here, so taking it
                    // away may change a component by no more than a rounding error of 2.
                    Assert.InRange(both[i + c] - otherOnly[i + c], -2, 2);
                    Assert.InRange(shadowedOnly[i + c] - ambient[i + c], -2, 2);
                }

                // Counts pixels that the second light visibly brightens. If everything here were
                // dark, the colour limits above would hold without proving that the second light
                // kept its contribution.
                brighter += both[i] > shadowedOnly[i] + 8 ? 1 : 0;
            }
        }

        Assert.True(inShadow > 500, $"only {inShadow} shadowed pixels");
        Assert.True(brighter > inShadow * 9 / 10, $"the other light lit only {brighter} of {inShadow} shadowed pixels");
    });

    [Fact]
    public void The_sun_and_seven_point_lights_each_match_their_reference_across_two_visibility_textures() => gl.Run(device =>
    {
        using var stage = LightingStage();
        stage.AddSun(new Vector3(50f, -30f, 0f), 0.3f);
        for (var i = 0; i < 7; i++)
        {
            // The lamps stand about 51 degrees apart on a circle of radius 3.5 and rise from 2.5
            // to 3.7, so the box throws each lamp's shadow in a different direction.
            var angle = i * MathF.Tau / 7f;
            AddLight($"Lamp {i}", LightType.Point, new Vector3(3.5f * MathF.Cos(angle), 2.5f + 0.2f * i, 1f + 3.5f * MathF.Sin(angle)), 9f, 1.5f);
        }

        // Seven lamps and the sun make eight lights, which exactly fill two textures of four
        // channels.
        stage.Settings.SetMaxShadowedAdditionalLights(7);
        stage.Render();
        var results = RenderAndCompare(stage);

        Assert.Equal(8, results.Count);
        Assert.True(results[0].Light.IsMain);
        foreach (var r in results)
        {
            Assert.True(r.Agreement.ReferenceShadowed > 100, $"{r.Label}: too little shadow to judge ({r.Agreement})");
            Assert.True(r.Agreement.Agreement >= MinimumAgreement, $"{r.Label}: {r.Agreement}");
        }

        // Lights 1 to 3 share texture 0 with the sun; lights 4 to 7 fill texture 1.
        var sequences = stage.Pass.LightSequences;
        // A range is a start and a length: the first texture takes sequences 0 to 3, the second 4
        // to 7.
        Assert.Equal(new IndexRange(0, 4), stage.Pass.GetSequenceRange(0));
        Assert.Equal(new IndexRange(4, 4), stage.Pass.GetSequenceRange(1));
        // Pass 16 writes the sun and 17 to 20 write channels R to A. Lamps one to three therefore
        // use 18 to 20, and the fourth restarts at 17 in the second texture.
        Assert.Equal([16, 18, 19, 20, 17, 18, 19, 20], sequences.Select(s => s.VisibilityPass));
        Assert.Equal(7, stage.Feature.DebugStats.ShadowedAdditionalLightCount);
    });

    [Fact]
    public void After_the_opaques_the_pipeline_shadow_keywords_and_constants_are_as_before() => gl.Run(device =>
    {
        using var stage = LightingStage();
        stage.AddSun(new Vector3(50f, -30f, 0f));
        AddLight("Lamp", LightType.Point, new Vector3(-2.5f, 3.5f, -0.5f), 14f, 3f);
        string[] keywords =
        [
            StencilShadowRenderPass.MainLightShadowsKeyword, StencilShadowRenderPass.MainLightShadowsCascadeKeyword,
            StencilShadowRenderPass.MainLightShadowsScreenKeyword, StencilShadowRenderPass.MainTransmittanceKeyword,
            StencilShadowRenderPass.LocalTransmittanceKeyword,
        ];
        // ToArray reads the keywords now. A lazy Select would be evaluated only at the assert,
        // after the frame, and would compare the later state with itself.
        var before = keywords.Select(device.IsKeywordEnabled).ToArray();
        var tintMask = device.GetGlobalInt(StencilShadowRenderPass.TintReceiverMaskId);

        var results = RenderAndCompare(stage);
        Assert.Equal(2, results.Count);
        // State that was never changed would pass the checks below trivially, so the frame must
        // first be shown to have cast real shadows from both lights.
        Assert.True(results.All(r => r.Agreement.ReferenceShadowed > 100), "the frame shadowed too little to show its state was in use");

        Assert.Equal(before, keywords.Select(device.IsKeywordEnabled).ToArray());
        Assert.Equal(tintMask, device.GetGlobalInt(StencilShadowRenderPass.TintReceiverMaskId));
        var parameters = device.GetGlobalVectorArray(AdditionalLightShadowAtlas.ShadowParamsId);
        Assert.NotNull(parameters);
        // The parameter array is not compared with an earlier copy: after the frame its entries
        // must be NoShadow, so shaders that read it later find no atlas shadow.
        Assert.All(parameters, p => Assert.Equal(AdditionalLightShadowAtlas.NoShadow, p));
    });

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Deferred_renderers_shadow_point_lights_only_with_transparent_receive_shadows(bool transparentReceive, int shadowedAdditional) => gl.Run(device =>
    {
        using var stage = LightingStage(RenderingMode.Deferred, transparentReceive);
        stage.AddSun(new Vector3(50f, -30f, 0f), 0.5f);
        AddLight("Lamp", LightType.Point, new Vector3(-2.5f, 3.5f, -0.5f), 14f, 3f);

        IReadOnlyList<LightingVerification.LightResult> results = [];
        var warnings = ShadowStage.CaptureWarnings(() =>
        {
            results = RenderAndCompare(stage);
            // A second frame in the same capture shows that the warning is logged once and not per
            // frame, since the count below is 1 when transparent receiving is off.
            stage.Render();
        });

        // The sun is shadowed in both cases, and only the lamp depends on the setting.
        Assert.Equal(1 + shadowedAdditional, results.Count);
        Assert.True(results[0].Light.IsMain);
        Assert.All(results, r => Assert.True(r.Agreement.Agreement >= MinimumAgreement, $"{r.Label}: {r.Agreement}"));
        Assert.Equal(shadowedAdditional, stage.Feature.DebugStats.ShadowedAdditionalLightCount);
        var warned = warnings.Count(w => w.Message == StencilShadowRenderPass.DeferredShadowIndicesMessage);
        Assert.Equal(transparentReceive ? 0 : 1, warned);
    });
}
