namespace Halvex.Runtime;

/// <summary>
/// Application state. The frame loop sets <see cref="IsPlaying"/> and watches <see cref="IsQuitRequested"/>;
/// tests may set the platform to exercise mobile paths. Main thread only.
/// </summary>
public static class Application
{
    private static int targetFrameRate = -1;

    /// <summary>Raised once, on the first <see cref="Quit"/> call.</summary>
    public static event Action? QuitRequested;

    /// <summary>True while the frame loop runs scenes.</summary>
    public static bool IsPlaying { get; set; }

    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Keep running frames while the window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Frame-rate cap of the frame loop; -1 (any value up to 0 is stored as -1) means uncapped.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value <= 0 ? -1 : value;
    }

    public static bool IsQuitRequested { get; private set; }

    /// <summary>The exit code of the first quit request.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        ExitCode = exitCode;
        QuitRequested?.Invoke();
    }

    /// <summary>Back to the start-up state; subscribers to <see cref="QuitRequested"/> are kept.</summary>
    public static void Reset()
    {
        IsPlaying = false;
        Platform = DetectPlatform();
        RunInBackground = false;
        targetFrameRate = -1;
        IsQuitRequested = false;
        ExitCode = 0;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatform.Android;
        }

        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatform.IPhonePlayer;
        }

        if (OperatingSystem.IsLinux())
        {
            return RuntimePlatform.LinuxPlayer;
        }

        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        return OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.Unknown;
    }
}
