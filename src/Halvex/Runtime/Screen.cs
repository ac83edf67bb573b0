namespace Halvex.Runtime;

/// <summary>
/// The drawable size of the main window in pixels, its density and orientation. The window sets the
/// size; until one opens it reads as the default window size. Main thread only.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private static float dpi = DefaultDpi;

    /// <summary>Raised by <see cref="SetSize"/> when the size actually changes.</summary>
    public static event Action<int, int>? SizeChanged;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Pixels per inch of the display; 0 when unknown.</summary>
    public static float Dpi
    {
        get => dpi;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Dpi must be finite and not negative.");
            }

            dpi = value;
        }
    }

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool AutorotateToPortrait { get; set; } = true;

    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        SizeChanged?.Invoke(width, height);
    }

    /// <summary>Back to the start-up state; subscribers to <see cref="SizeChanged"/> are kept and not notified.</summary>
    public static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        dpi = DefaultDpi;
        Orientation = ScreenOrientation.LandscapeLeft;
        AutorotateToPortrait = true;
        AutorotateToPortraitUpsideDown = true;
        AutorotateToLandscapeLeft = true;
        AutorotateToLandscapeRight = true;
    }
}
