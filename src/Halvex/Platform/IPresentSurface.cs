namespace Halvex.Platform;

/// <summary>What frame pacing needs from the window it presents to.</summary>
public interface IPresentSurface
{
    /// <summary>True when no display is attached (offscreen): there are no vertical blanks to sync to.</summary>
    bool IsHeadless { get; }

    /// <summary>Refresh rate of the display the window is on, in Hz; 0 when unknown.</summary>
    double RefreshRate { get; }

    /// <summary>
    /// Asks to present every <paramref name="interval"/>-th vertical blank (0: at once); false when the
    /// driver refuses that interval, in which case the previous one stays.
    /// </summary>
    bool TrySetSwapInterval(int interval);
}
