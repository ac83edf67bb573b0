using Halvex.Mathematics;

namespace Halvex.Runtime;

/// <summary>
/// Scene-wide lighting environment: ambient light and fog. The ambient probe follows the ambient
/// colours and mode; assign <see cref="AmbientProbe"/> after them for a custom probe. Main thread only;
/// the pipeline copies the values into its frame data.
/// </summary>
public static class RenderSettings
{
    private static readonly Color DefaultAmbient = new(0.2f, 0.2f, 0.2f);
    private static readonly Color DefaultFogColor = new(0.5f, 0.5f, 0.5f);

    private static AmbientMode ambientMode;
    private static Color ambientLight = DefaultAmbient;
    private static Color ambientSkyColor = DefaultAmbient;
    private static Color ambientEquatorColor = DefaultAmbient;
    private static Color ambientGroundColor = DefaultAmbient;
    private static FogMode fogMode = FogMode.ExponentialSquared;
    private static float fogStartDistance;
    private static float fogEndDistance = 300f;
    private static float fogDensity = 0.01f;

    public static AmbientMode AmbientMode
    {
        get => ambientMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown ambient mode.");
            }

            ambientMode = value;
            UpdateProbe();
        }
    }

    /// <summary>The flat ambient colour (linear).</summary>
    public static Color AmbientLight
    {
        get => ambientLight;
        set
        {
            ambientLight = value;
            UpdateProbe();
        }
    }

    public static Color AmbientSkyColor
    {
        get => ambientSkyColor;
        set
        {
            ambientSkyColor = value;
            UpdateProbe();
        }
    }

    public static Color AmbientEquatorColor
    {
        get => ambientEquatorColor;
        set
        {
            ambientEquatorColor = value;
            UpdateProbe();
        }
    }

    public static Color AmbientGroundColor
    {
        get => ambientGroundColor;
        set
        {
            ambientGroundColor = value;
            UpdateProbe();
        }
    }

    /// <summary>Ambient radiance as spherical harmonics: what lit shaders read.</summary>
    public static SphericalHarmonicsL2 AmbientProbe { get; set; } = SphericalHarmonicsL2.FromColor(DefaultAmbient);

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = DefaultFogColor;

    public static FogMode FogMode
    {
        get => fogMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown fog mode.");
            }

            fogMode = value;
        }
    }

    /// <summary>Distance from the camera where linear fog begins.</summary>
    public static float FogStartDistance
    {
        get => fogStartDistance;
        set => fogStartDistance = Finite(value, nameof(FogStartDistance));
    }

    /// <summary>Distance from the camera where linear fog is complete.</summary>
    public static float FogEndDistance
    {
        get => fogEndDistance;
        set => fogEndDistance = Finite(value, nameof(FogEndDistance));
    }

    /// <summary>Density of exponential fog, per metre.</summary>
    public static float FogDensity
    {
        get => fogDensity;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Fog density must be finite and not negative.");
            }

            fogDensity = value;
        }
    }

    /// <summary>One ambient colour from everywhere.</summary>
    public static void SetFlatAmbient(Color color)
    {
        ambientMode = AmbientMode.Flat;
        ambientLight = color;
        UpdateProbe();
    }

    /// <summary>A sky-to-ground gradient of ambient light.</summary>
    public static void SetGradientAmbient(Color sky, Color equator, Color ground)
    {
        ambientMode = AmbientMode.Trilight;
        ambientSkyColor = sky;
        ambientEquatorColor = equator;
        ambientGroundColor = ground;
        UpdateProbe();
    }

    /// <summary>
    /// The fraction of a surface's colour that survives fog at <paramref name="distance"/> from the
    /// camera (1: no fog, 0: fog colour only), as the shaders compute it; 1 while fog is off.
    /// </summary>
    public static float ComputeFogFactor(float distance)
    {
        if (!Fog)
        {
            return 1f;
        }

        distance = MathF.Max(distance, 0f);
        float factor;
        switch (fogMode)
        {
            case FogMode.Linear:
                var range = fogEndDistance - fogStartDistance;
                factor = range > 0f ? (fogEndDistance - distance) / range : distance < fogEndDistance ? 1f : 0f;
                break;
            case FogMode.Exponential:
                factor = MathF.Exp(-fogDensity * distance);
                break;
            default:
                var d = fogDensity * distance;
                factor = MathF.Exp(-d * d);
                break;
        }

        return Math.Clamp(factor, 0f, 1f);
    }

    public static void Reset()
    {
        ambientMode = AmbientMode.Flat;
        ambientLight = DefaultAmbient;
        ambientSkyColor = DefaultAmbient;
        ambientEquatorColor = DefaultAmbient;
        ambientGroundColor = DefaultAmbient;
        UpdateProbe();
        Fog = false;
        FogColor = DefaultFogColor;
        fogMode = FogMode.ExponentialSquared;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        fogDensity = 0.01f;
    }

    private static void UpdateProbe() => AmbientProbe = ambientMode == AmbientMode.Trilight
        ? SphericalHarmonicsL2.FromGradient(ambientSkyColor, ambientEquatorColor, ambientGroundColor)
        : SphericalHarmonicsL2.FromColor(ambientLight);

    private static float Finite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite.");
        }

        return value;
    }
}
