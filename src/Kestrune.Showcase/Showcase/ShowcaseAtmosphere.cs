using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Day and night for a scene: remembers the scene's own lighting as "day" and blends ambient light, fog and
/// the camera background toward night colours, dimming the sun to nothing. The tour sets the amount per shot.
/// </summary>
/// <remarks>
/// Scenes with a gradient ambient blend all three colours (sky, equator, ground) toward the night ambient;
/// the sky backdrop is drawn from them, so it darkens with the light it casts.
/// </remarks>
public sealed class ShowcaseAtmosphere : Behaviour
{
    private Light? sun;
    private Camera? camera;
    private float daySunIntensity = 1.35f;
    private Color dayAmbient = new(0.2f, 0.2f, 0.2f);
    private Color daySky = new(0.2f, 0.2f, 0.2f);
    private Color dayEquator = new(0.2f, 0.2f, 0.2f);
    private Color dayGround = new(0.2f, 0.2f, 0.2f);
    private AmbientMode dayAmbientMode = AmbientMode.Flat;
    private Color dayFog = new(0.5f, 0.5f, 0.5f);
    private Vector2 dayFogRange = new(0f, 300f);
    private Vector4 dayBackground = new(0f, 0f, 0f, 1f);
    private Color nightAmbient = new(0.02f, 0.024f, 0.042f, 1f);
    private Color nightFog = new(0.008f, 0.01f, 0.018f, 1f);
    private Vector2 nightFogRange = new(16f, 85f);
    private Vector4 nightBackground = new(0.004f, 0.005f, 0.01f, 1f);
    private float night;

    public Light? Sun => sun;

    public Camera? Camera => camera;

    /// <summary>The sun's intensity by day (0 without a sun; 1.35 until configured).</summary>
    public float DaySunIntensity => daySunIntensity;

    /// <summary>The ambient colour by day (the flat colour, or the sky colour of a gradient).</summary>
    public Color DayAmbient => dayAmbient;

    public Color DayFog => dayFog;

    /// <summary>Fog start and end distance by day.</summary>
    public Vector2 DayFogRange => dayFogRange;

    public Vector4 DayBackground => dayBackground;

    public Color NightAmbient
    {
        get => nightAmbient;
        set => nightAmbient = Color.FromVector4(AnimatorArguments.Finite(value.ToVector4(), nameof(NightAmbient)));
    }

    public Color NightFog
    {
        get => nightFog;
        set => nightFog = Color.FromVector4(AnimatorArguments.Finite(value.ToVector4(), nameof(NightFog)));
    }

    /// <summary>Fog start and end distance by night. Default (16, 85).</summary>
    public Vector2 NightFogRange
    {
        get => nightFogRange;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(NightFogRange), value, "Fog distances must be finite.");
            }

            nightFogRange = value;
        }
    }

    public Vector4 NightBackground
    {
        get => nightBackground;
        set => nightBackground = AnimatorArguments.Finite(value, nameof(NightBackground));
    }

    /// <summary>The night amount last applied, 0..1.</summary>
    public float Night => night;

    /// <summary>Takes the scene's current lighting as the day look of <paramref name="directionalSun"/> and <paramref name="camera"/>.</summary>
    public void Configure(Light? directionalSun, Camera? camera)
    {
        sun = directionalSun;
        this.camera = camera;
        daySunIntensity = HalvexObject.Alive(directionalSun) ? directionalSun!.Intensity : 0f;
        dayAmbientMode = RenderSettings.AmbientMode;
        dayAmbient = dayAmbientMode == AmbientMode.Trilight ? RenderSettings.AmbientSkyColor : RenderSettings.AmbientLight;
        daySky = RenderSettings.AmbientSkyColor;
        dayEquator = RenderSettings.AmbientEquatorColor;
        dayGround = RenderSettings.AmbientGroundColor;
        dayFog = RenderSettings.FogColor;
        dayFogRange = new Vector2(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        dayBackground = HalvexObject.Alive(camera) ? camera!.BackgroundColor : new Vector4(0f, 0f, 0f, 1f);
    }

    /// <summary>Blends the scene from day (0) to night (1); amounts outside 0..1 are clamped.</summary>
    public void Apply(float nightAmount)
    {
        if (float.IsNaN(nightAmount))
        {
            throw new ArgumentOutOfRangeException(nameof(nightAmount), nightAmount, "The night amount must be a number.");
        }

        var n = Math.Clamp(nightAmount, 0f, 1f);
        night = n;
        if (dayAmbientMode == AmbientMode.Trilight)
        {
            RenderSettings.SetGradientAmbient(
                Color.LerpUnclamped(daySky, nightAmbient, n),
                Color.LerpUnclamped(dayEquator, nightAmbient, n),
                Color.LerpUnclamped(dayGround, nightAmbient, n));
        }
        else
        {
            RenderSettings.SetFlatAmbient(Color.LerpUnclamped(dayAmbient, nightAmbient, n));
        }

        RenderSettings.FogColor = Color.LerpUnclamped(dayFog, nightFog, n);
        var range = Vector2.Lerp(dayFogRange, nightFogRange, n);
        RenderSettings.FogStartDistance = range.X;
        RenderSettings.FogEndDistance = range.Y;
        if (HalvexObject.Alive(camera))
        {
            camera!.BackgroundColor = Vector4.Lerp(dayBackground, nightBackground, n);
        }

        if (HalvexObject.Alive(sun))
        {
            sun!.Intensity = (1f - n) * daySunIntensity;
            sun.Enabled = n < 0.999f;
        }
    }
}
