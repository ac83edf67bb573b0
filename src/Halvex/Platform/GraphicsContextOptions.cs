namespace Halvex.Platform;

/// <summary>How to open the window and its OpenGL context.</summary>
public sealed record GraphicsContextOptions
{
    public string Title { get; init; } = "Halvex";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// True: a hidden window on SDL's offscreen driver (EGL, no display needed). False: a visible window.
    /// Null: headless exactly when neither DISPLAY nor WAYLAND_DISPLAY is set.
    /// </summary>
    public bool? Headless { get; init; }

    /// <summary>GL debug output (synchronous KHR_debug); on by default in debug builds.</summary>
    public bool Debug { get; init; }
#if DEBUG
        = true;
#endif

    /// <summary>
    /// Sync to every vertical blank until a <see cref="FrameLoop"/> takes the swap interval over from the
    /// quality settings on its first frame. Headless contexts never sync.
    /// </summary>
    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>Decides headless mode from the options and the environment.</summary>
    public bool ResolveHeadless() =>
        Headless ?? (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                     && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));
}
