namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>A test that needs a virtual X screen; skipped, saying why, where Xvfb or xdotool is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Needs a Linux X server (Xvfb) to open the showcase's window on.";
        }
        else if (VirtualDisplay.MissingTools() is { } reason)
        {
            Skip = reason;
        }
    }
}
