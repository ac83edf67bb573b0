namespace Halvex.Runtime;

/// <summary>Quality knobs read by LOD selection and presentation. Main thread only.</summary>
public static class QualitySettings
{
    private static float lodBias = 1f;
    private static int maximumLodLevel;
    private static int vSyncCount = 1;
    private static float meshLodThreshold = 1f;
    private static float lodCrossFadeAnimationDuration = 0.5f;

    /// <summary>Multiplies LOD switch distances: above 1 keeps detailed levels longer.</summary>
    public static float LodBias
    {
        get => lodBias;
        set => lodBias = Positive(value, nameof(LodBias));
    }

    /// <summary>The most detailed LOD level ever used; levels below it are skipped.</summary>
    public static int MaximumLodLevel
    {
        get => maximumLodLevel;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maximumLodLevel = value;
        }
    }

    /// <summary>Vertical blanks per presented frame: 0 presents immediately, 1..4 syncs.</summary>
    public static int VSyncCount
    {
        get => vSyncCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 4);
            vSyncCount = value;
        }
    }

    /// <summary>Scales the screen-size thresholds of mesh levels of detail.</summary>
    public static float MeshLodThreshold
    {
        get => meshLodThreshold;
        set => meshLodThreshold = Positive(value, nameof(MeshLodThreshold));
    }

    /// <summary>Seconds an animated LOD cross-fade takes.</summary>
    public static float LodCrossFadeAnimationDuration
    {
        get => lodCrossFadeAnimationDuration;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Cross-fade duration must be finite and not negative.");
            }

            lodCrossFadeAnimationDuration = value;
        }
    }

    public static void Reset()
    {
        lodBias = 1f;
        maximumLodLevel = 0;
        vSyncCount = 1;
        meshLodThreshold = 1f;
        lodCrossFadeAnimationDuration = 0.5f;
    }

    private static float Positive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and positive.");
        }

        return value;
    }
}
