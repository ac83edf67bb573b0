namespace Halvex.Platform;

/// <summary>The clock and the waits of the frame loop; tests pass a scripted one.</summary>
public interface IFrameTimer
{
    /// <summary>Monotonic time in seconds.</summary>
    double Now { get; }

    /// <summary>Gives up the thread for about this long; may wake late (or early).</summary>
    void Sleep(double seconds);

    /// <summary>A very short pause while the last fraction of a wait is spun out.</summary>
    void Pause();
}
