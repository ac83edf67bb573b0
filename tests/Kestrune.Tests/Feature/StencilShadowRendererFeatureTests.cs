/*
 * Checks how StencilShadowRendererFeature builds, rebuilds and releases its runtime, and how its
 * static lookups read renderer assets. SetResources supplies the shaders, Create builds materials,
 * texture and services from them and from the settings, and Dispose lets them go. Tests that
 * create shaders or textures run inside gl.Run, while the lookup tests only build asset objects
 * and need no context. Helpers at the end swap static hooks, capture warnings and reach private
 * state by reflection.
 */
using Halvex.Diagnostics;
using Halvex.Graphics;
using Kestrune.Runtime;
using Quor.Features;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Tests.Feature;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because they swap statics such as the shader lookup and the current pipeline asset.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class StencilShadowRendererFeatureTests(GlFixture gl)
{
    /// <summary>
    /// A minimal shader from which materials can be built. Its vertex stage puts every vertex at
    /// one point, so it would cover no area if drawn.
    /// </summary>
    private const string TestShader = """
        Shader "Tests/Kestrune/Plain"
        GLSL vertex
        void main() { gl_Position = vec4(0.0, 0.0, 0.0, 1.0); }
        ENDGLSL
        Pass "Main" {
            GLSL fragment
            layout(location = 0) out vec4 c;
            void main() { c = vec4(1.0); }
            ENDGLSL
        }
        """;

    /// <summary>
    /// Create runs twice without shaders. With diagnostics on, only the first call warns, and with
    /// diagnostics off neither does.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Missing_shaders_warn_once_until_a_create_succeeds(bool diagnostics, int expectedWarnings) => WithoutNamedShaders(() => gl.Run(_ =>
    {
        var warnings = CaptureWarnings(() =>
        {
            using var feature = new StencilShadowRendererFeature();
            // The setting is written as text through the field table, and before Create, which
            // reads it when deciding whether to warn.
            StencilShadowSettings.GetField("diagnostics").SetFromText(feature.Settings, diagnostics ? "true" : "false");
            feature.Create();
            feature.Create();
            Assert.Null(feature.VolumeMaterial);
            Assert.False(feature.RuntimeReady);
        });
        Assert.Equal(expectedWarnings, warnings.Count(w => w.Message == StencilShadowRendererFeature.MissingShadersMessage));
    }));

    /// <summary>
    /// The first Create warns, the second succeeds and clears the flag, and the third warns again,
    /// which makes two warnings. Each must carry this feature as its context.
    /// </summary>
    [Fact]
    public void The_warning_is_armed_again_after_a_successful_create() => WithoutNamedShaders(() => gl.Run(_ =>
    {
        var shader = Shader.FromSource(TestShader);
        using var feature = new StencilShadowRendererFeature();
        var warnings = CaptureWarnings(() =>
        {
            feature.Create();
            // The volume and composite shaders are enough for Create to succeed; the other three
            // resources may be null.
            feature.SetResources(shader, shader, null, null, null);
            feature.Create();
            Assert.NotNull(feature.VolumeMaterial);
            Assert.False(feature.WarnedMissingShaders);
            feature.SetResources(null, null, null, null, null);
            feature.Create();
        });
        Assert.Equal(2, warnings.Count(w => w.Message == StencilShadowRendererFeature.MissingShadersMessage && ReferenceEquals(w.Context, feature)));
    }));

    [Fact]
    public void Create_twice_releases_the_first_runtime_and_dispose_is_harmless() => gl.Run(_ =>
    {
        var shader = Shader.FromSource(TestShader);
        var feature = new StencilShadowRendererFeature();
        // Disposing before anything was created must do nothing, and the feature must remain
        // usable afterwards.
        feature.Dispose();
        feature.SetResources(shader, shader, null, null, null);
        feature.Create();
        // Both objects are kept in locals because the next Create replaces the properties, and the
        // test must look at the old instances to see them released.
        var firstMaterial = feature.VolumeMaterial!;
        var firstTexture = feature.EmptyLocalTransmittance!;
        feature.Create();
        Assert.False(firstMaterial.IsAlive);
        Assert.True(firstTexture.IsDisposed);
        Assert.True(feature.VolumeMaterial!.IsAlive);
        Assert.NotNull(feature.DiagnosticsSink);
        feature.Dispose();
        feature.Dispose();
        Assert.Null(feature.VolumeMaterial);
        Assert.Null(feature.CompositeMaterial);
        Assert.Null(feature.EmptyLocalTransmittance);
        Assert.Null(feature.DiagnosticsSink);
    });

    // A record stored before these values were refused, or written around the field table, still reaches
    // Create: each case makes a later service refuse its argument after earlier ones were built.
    [Theory]
    [InlineData("topologyWeldTolerance", 0f, "weldTolerance")]
    [InlineData("topologyWeldTolerance", float.NaN, "weldTolerance")]
    [InlineData("discoveryRefreshInterval", -1f, "refreshInterval")]
    public void A_create_that_fails_releases_what_it_made(string field, float value, string parameter) => gl.Run(_ =>
    {
        var shader = Shader.FromSource(TestShader);
        using var feature = new StencilShadowRendererFeature();
        feature.SetResources(shader, shader, null, null, null);
        feature.Create();
        var previousMaterial = feature.VolumeMaterial!;
        // Counted after a successful Create, so the number includes the handler this feature
        // registered. A failed Create must drop it, hence the expected count minus one.
        var sceneHandlers = SceneLoadedHandlerCount();
        StoreUnchecked(feature.Settings, field, value);

        // Create releases the previous runtime before it builds the new one, so a failure leaves
        // the feature empty and not with its old material. The parameter name shows which service
        // refused its argument.
        var error = Assert.Throws<ArgumentOutOfRangeException>(feature.Create);

        Assert.Equal(parameter, error.ParamName);
        Assert.False(previousMaterial.IsAlive);
        Assert.False(feature.RuntimeReady);
        Assert.Null(feature.VolumeMaterial);
        Assert.Null(feature.CompositeMaterial);
        Assert.Null(feature.EmptyLocalTransmittance);
        Assert.Null(feature.DiagnosticsSink);
        Assert.Equal(sceneHandlers - 1, SceneLoadedHandlerCount());

        // A good value builds the whole runtime again.
        StoreUnchecked(feature.Settings, field, 1f);
        feature.Create();
        Assert.True(feature.RuntimeReady);
        Assert.Equal(sceneHandlers, SceneLoadedHandlerCount());
    });

    [Fact]
    public void The_empty_local_transmittance_is_one_opaque_white_texel() => gl.Run(_ =>
    {
        // The caller owns the returned texture, so the test disposes it.
        using var texture = StencilShadowRendererFeature.CreateEmptyLocalTransmittance()!;
        Assert.Equal((1, 1, 1), (texture.Width, texture.Height, texture.Slices));
        Assert.Equal(StencilShadowRendererFeature.EmptyLocalTransmittanceName, texture.Name);
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Equal(Halvex.Core.HideFlags.HideAndDontSave, texture.HideFlags);
    });

    [Fact]
    public void SetResources_reports_whether_anything_changed() => gl.Run(_ =>
    {
        var a = Shader.FromSource(TestShader);
        // Changing the name in the source gives a second, distinct shader, which the Same checks
        // below can tell from the first.
        var b = Shader.FromSource(TestShader.Replace("Plain", "Other", StringComparison.Ordinal));
        using var feature = new StencilShadowRendererFeature();
        Assert.True(feature.SetResources(a, a, null, a, null));
        // Repeating identical arguments returns false. The next call changes only the second one,
        // the composite shader, and that is enough for true.
        Assert.False(feature.SetResources(a, a, null, a, null));
        Assert.True(feature.SetResources(a, b, null, a, null));
        Assert.Same(b, feature.CompositeShader);
        Assert.Same(a, feature.VolumeShader);
        Assert.Same(a, feature.CasterAtlasShader);
    });

    [Fact]
    public void Each_renderer_configures_the_pass_with_its_own_options()
    {
        // One feature listed by two renderer assets: each camera's renderer decides, not the first asset found.
        var feature = new StencilShadowRendererFeature();
        var tiled = new OmnicRendererData("Tiled") { TileOnly = true, TransparentReceiveShadows = false };
        var deferred = new OmnicRendererData("Deferred") { RenderingMode = RenderingMode.Deferred };
        deferred.Features.Add(new ScreenSpaceShadowsFeature());
        tiled.Features.Add(feature);
        deferred.Features.Add(feature);
        var other = new RendererData("Not the standard renderer");
        other.Features.Add(feature);

        // The first option follows TileOnly. The other three are all false for the tiled renderer
        // and all true for the deferred one, which uses deferred mode, lists active screen-space
        // shadows and does not turn off transparent receiving.
        Assert.True(StencilShadowRendererFeature.TryGetRendererOptions(tiled, out var tiledOptions));
        Assert.Equal(new StencilShadowRendererFeature.RendererOptions(true, false, false, false), tiledOptions);
        Assert.True(StencilShadowRendererFeature.TryGetRendererOptions(deferred, out var deferredOptions));
        // A plain RendererData yields no options even though it lists the feature, so the lookup
        // returns false.
        Assert.Equal(new StencilShadowRendererFeature.RendererOptions(false, true, true, true), deferredOptions);
        Assert.False(StencilShadowRendererFeature.TryGetRendererOptions(other, out _));
    }

    [Fact]
    public void FindActive_takes_the_first_active_feature_in_renderer_then_list_order()
    {
        var inactive = new StencilShadowRendererFeature { IsActive = false };
        var first = new StencilShadowRendererFeature();
        var second = new StencilShadowRendererFeature();
        // Renderer A holds only a feature of another type and an inactive one, so the search has
        // to pass both and go on to renderer B.
        var rendererA = new OmnicRendererData("A");
        rendererA.Features.Add(new ScreenSpaceShadowsFeature());
        rendererA.Features.Add(inactive);
        var rendererB = new OmnicRendererData("B");
        rendererB.Features.Add(first);
        rendererB.Features.Add(second);
        var asset = new PipelineAsset("Test");
        asset.Renderers.Add(rendererA);
        asset.Renderers.Add(rendererB);
        var previous = PipelineAsset.Current;
        try
        {
            // Without a current asset the lookup returns null and does not throw.
            PipelineAsset.Current = null;
            Assert.Null(StencilShadowRendererFeature.FindActive());
            PipelineAsset.Current = asset;
            Assert.Same(first, StencilShadowRendererFeature.FindActive());
            // The active flag is read on each call, so switching off the first feature makes the
            // next lookup return the second.
            first.IsActive = false;
            Assert.Same(second, StencilShadowRendererFeature.FindActive());
        }
        finally
        {
            PipelineAsset.Current = previous;
        }
    }

    /// <summary>
    /// Three cases count as absent: no renderer at all, a renderer that does not list the feature,
    /// and one that lists it switched off.
    /// </summary>
    [Fact]
    public void Screen_space_shadows_count_only_when_listed_and_active()
    {
        var renderer = new OmnicRendererData("R");
        Assert.False(StencilShadowRendererFeature.HasActiveScreenSpaceShadows(null));
        Assert.False(StencilShadowRendererFeature.HasActiveScreenSpaceShadows(renderer));
        var screenSpace = new ScreenSpaceShadowsFeature { IsActive = false };
        renderer.Features.Add(screenSpace);
        Assert.False(StencilShadowRendererFeature.HasActiveScreenSpaceShadows(renderer));
        screenSpace.IsActive = true;
        Assert.True(StencilShadowRendererFeature.HasActiveScreenSpaceShadows(renderer));
    }

    /// <summary>
    /// Writes the private field directly, past the checks of the field table, so Create meets a
    /// value it has to refuse. The field name must match exactly, otherwise GetField returns null
    /// and the call throws.
    /// </summary>
    private static void StoreUnchecked(StencilShadowSettings settings, string field, float value) =>
        typeof(StencilShadowSettings)
            .GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(settings, value);

    /// <summary>
    /// A field-like event keeps its subscribers in a private static field of the same name, which
    /// is read here. The delegate is null when nobody is subscribed, and that counts as 0. Giving
    /// the event custom accessors would break this lookup.
    /// </summary>
    private static int SceneLoadedHandlerCount()
    {
        var handlers = (Delegate?)typeof(Halvex.Scenes.SceneManager)
            .GetField(nameof(Halvex.Scenes.SceneManager.SceneLoaded), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null);
        return handlers?.GetInvocationList().Length ?? 0;
    }

    private static void WithoutNamedShaders(Action body)
    {
        var previous = StencilShadowRendererFeature.FindShaderByName;
        // Every lookup by name now finds nothing, so Create can only use shaders passed to
        // SetResources. The finally block restores the hook even when the body throws.
        StencilShadowRendererFeature.FindShaderByName = static _ => null;
        try
        {
            body();
        }
        finally
        {
            StencilShadowRendererFeature.FindShaderByName = previous;
        }
    }

    /// <summary>
    /// Collects the warnings logged while the body runs, leaving out other levels. The handler is
    /// removed even when the body throws, so later tests do not add to this list.
    /// </summary>
    private static List<LogEntry> CaptureWarnings(Action body)
    {
        var entries = new List<LogEntry>();
        void OnMessage(LogEntry e)
        {
            if (e.Level == LogLevel.Warning)
            {
                entries.Add(e);
            }
        }

        Log.Message += OnMessage;
        try
        {
            body();
        }
        finally
        {
            Log.Message -= OnMessage;
        }

        return entries;
    }
}
