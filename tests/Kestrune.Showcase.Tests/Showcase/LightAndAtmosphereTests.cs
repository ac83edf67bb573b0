/*
 * Checks how a flickering light and a day-to-night atmosphere change lights and render settings.
 * The flicker tests advance time with Frame and compare the light with FactorAt, the factor the
 * component reports for a given time. The atmosphere tests build a known day look, call Apply with
 * a night amount, and compare RenderSettings, the sun and the camera with a blend worked out in
 * the test. RenderSettings is static, so the day values must be in place before the atmosphere is
 * configured and before Apply overwrites them.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Showcase;

public sealed class LightAndAtmosphereTests : AnimatorTestBase
{
    [Fact]
    public void Flicker_stays_within_its_amount_of_the_base_intensity_and_restores_it_when_disabled()
    {
        var go = Create("brazier");
        var light = go.AddComponent(new Light { Type = LightType.Point, Intensity = 4f });
        var flicker = go.AddComponent<ShowcaseLightFlicker>();
        flicker.Configure(0.25f, 3.7f);
        // Configure was given no light, so this proves the flicker found the one already on its
        // own object.
        Assert.Same(light, flicker.Target);

        float min = float.MaxValue, max = float.MinValue;
        // 600 frames of 1/60 s give the noise ten seconds to move, enough for the spread checked
        // below.
        for (var i = 0; i < 600; i++)
        {
            Frame(1f / 60f);
            min = MathF.Min(min, light.Intensity);
            max = MathF.Max(max, light.Intensity);
            AssertClose(4f * flicker.FactorAt(Time.ScaledTime), light.Intensity);
        }

        // An amount of 0.25 allows a quarter of the base either way: 4 - 1 = 3 up to 4 + 1 = 5.
        Assert.InRange(min, 3f, 5f);
        Assert.InRange(max, 3f, 5f);
        // A factor stuck at 1 would pass both range checks, so the spread is tested as well.
        Assert.True(max - min > 0.5f, $"The light barely flickered: {min}..{max}.");

        flicker.Enabled = false;
        Assert.Equal(4f, light.Intensity);
    }

    [Fact]
    public void Flicker_noise_is_smooth_covers_its_range_and_is_one_half_on_the_lattice()
    {
        var go = Create("lamp");
        go.AddComponent(new Light { Intensity = 1f });
        var flicker = go.AddComponent<ShowcaseLightFlicker>();
        flicker.Configure(1f, 3f);
        flicker.Speed = 1f;

        // With amount 1 the factor is 2n, so n = factor / 2; on lattice points the noise is one half.
        AssertClose(1f, flicker.FactorAt(0f));
        AssertClose(1f, flicker.FactorAt(17f));

        // Off the lattice rows (an integer seed walks one, where the noise is one-dimensional) it uses its range.
        flicker.Seed = 3.37f;
        // The extremes start at the opposite ends, low at 1 and high at 0, so the samples have to
        // pull them apart.
        float lo = 1f, hi = 0f, previous = flicker.FactorAt(0f) / 2f;

        // Steps of 0.05 up to 200 give about 4000 samples, close enough together that a change of
        // 0.2 between neighbours means a break in the noise.
        for (var t = 0.001f; t < 200f; t += 0.05f)
        {
            var n = flicker.FactorAt(t) / 2f;
            Assert.InRange(n, 0f, 1f);
            Assert.True(MathF.Abs(n - previous) < 0.2f, $"Noise jumped at {t}: {previous} -> {n}.");
            previous = n;
            lo = MathF.Min(lo, n);
            hi = MathF.Max(hi, n);
        }

        Assert.True(lo < 0.25f && hi > 0.75f, $"Noise only spans {lo}..{hi}.");
    }

    /// <summary>
    /// Requests outside 0 to 1 are clamped, so 1.5 and positive infinity act as 1 and -2 acts as 0.
    /// NaN cannot be clamped and is tested separately.
    /// </summary>
    public static TheoryData<float, float> NightCases => new()
    {
        // requested night, effective night
        { 0f, 0f },
        { 0.25f, 0.25f },
        { 0.5f, 0.5f },
        { 1f, 1f },
        { 1.5f, 1f },
        { -2f, 0f },
        { float.PositiveInfinity, 1f },
    };

    [Theory]
    [MemberData(nameof(NightCases))]
    public void Atmosphere_blends_ambient_fog_background_and_sun_from_day_to_night(float requested, float night)
    {
        var (atmosphere, sun, camera) = DayScene(gradient: false);
        atmosphere.Apply(requested);

        Assert.Equal(night, atmosphere.Night);
        AssertColor(Color.Lerp(new Color(0.3f, 0.32f, 0.4f), atmosphere.NightAmbient, night), RenderSettings.AmbientLight);
        AssertColor(Color.Lerp(new Color(0.6f, 0.65f, 0.7f), atmosphere.NightFog, night), RenderSettings.FogColor);
        // At night 0.5 the fog starts at 30 - 14 * 0.5 = 23 and ends at 140 - 55 * 0.5 = 112.5.
        AssertClose(30f + (16f - 30f) * night, RenderSettings.FogStartDistance);
        AssertClose(140f + (85f - 140f) * night, RenderSettings.FogEndDistance);
        AssertClose(Vector4.Lerp(new Vector4(0.2f, 0.3f, 0.5f, 1f), atmosphere.NightBackground, night), camera.BackgroundColor);
        AssertClose((1f - night) * 1.1f, sun.Intensity);
        // A fully faded sun is switched off, not just left at zero intensity. Of these cases, the
        // ones with an effective night of 1 cross the 0.999 limit.
        Assert.Equal(night < 0.999f, sun.Enabled);
    }

    [Fact]
    public void Atmosphere_night_blends_every_colour_of_a_gradient_ambient()
    {
        var (atmosphere, _, _) = DayScene(gradient: true);
        atmosphere.Apply(1f);
        Assert.Equal(AmbientMode.Trilight, RenderSettings.AmbientMode);
        AssertColor(atmosphere.NightAmbient, RenderSettings.AmbientSkyColor);
        AssertColor(atmosphere.NightAmbient, RenderSettings.AmbientEquatorColor);
        AssertColor(atmosphere.NightAmbient, RenderSettings.AmbientGroundColor);

        // Returning to 0 must bring back three different colours, which works only if the
        // atmosphere kept them instead of reading the settings it has just overwritten.
        atmosphere.Apply(0f);
        AssertColor(new Color(0.3f, 0.32f, 0.4f), RenderSettings.AmbientSkyColor);
        AssertColor(new Color(0.2f, 0.2f, 0.22f), RenderSettings.AmbientEquatorColor);
        AssertColor(new Color(0.1f, 0.09f, 0.08f), RenderSettings.AmbientGroundColor);
    }

    [Fact]
    public void Atmosphere_without_sun_or_camera_still_blends_the_scene()
    {
        RenderSettings.SetFlatAmbient(new Color(0.5f, 0.5f, 0.5f));
        var atmosphere = Create("atmosphere").AddComponent<ShowcaseAtmosphere>();
        Assert.Equal(1.35f, atmosphere.DaySunIntensity);
        atmosphere.Configure(null, null);
        // Without a sun or camera, Configure replaces the default with an intensity of 0 and
        // records an opaque black background.
        Assert.Equal(0f, atmosphere.DaySunIntensity);
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), atmosphere.DayBackground);

        atmosphere.Apply(1f);
        AssertColor(atmosphere.NightAmbient, RenderSettings.AmbientLight);
        Assert.Throws<ArgumentOutOfRangeException>(() => atmosphere.Apply(float.NaN));
    }

    /// <summary>
    /// Sets the render settings first and configures the atmosphere last, so that what it takes as
    /// day is exactly the values the tests compare with.
    /// </summary>
    private (ShowcaseAtmosphere Atmosphere, Light Sun, Camera Camera) DayScene(bool gradient)
    {
        if (gradient)
        {
            RenderSettings.SetGradientAmbient(new Color(0.3f, 0.32f, 0.4f), new Color(0.2f, 0.2f, 0.22f), new Color(0.1f, 0.09f, 0.08f));
        }
        else
        {
            RenderSettings.SetFlatAmbient(new Color(0.3f, 0.32f, 0.4f));
        }

        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.6f, 0.65f, 0.7f);
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 140f;
        var sun = Create("sun").AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f });
        var camera = Create("camera").AddComponent(new Camera { BackgroundColor = new Vector4(0.2f, 0.3f, 0.5f, 1f) });
        var atmosphere = Create("atmosphere").AddComponent<ShowcaseAtmosphere>();
        atmosphere.Configure(sun, camera);
        return (atmosphere, sun, camera);
    }

    private static void AssertColor(Color expected, Color actual) =>
        AssertClose(expected.ToVector4(), actual.ToVector4());

    /// <summary>
    /// Measures one distance over four components, so a wrong alpha fails just as a wrong colour
    /// channel does.
    /// </summary>
    private static void AssertClose(Vector4 expected, Vector4 actual)
    {
        var d = Vector4.Distance(expected, actual);
        Assert.True(d <= 1e-4f, $"Expected {expected}, got {actual}.");
    }
}
