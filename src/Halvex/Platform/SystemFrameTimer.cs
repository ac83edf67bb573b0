using System.Diagnostics;
using static SDL.SDL3;

namespace Halvex.Platform;

/// <summary>
/// The real clock (Stopwatch) and sleeps through SDL, which uses a high-resolution waitable timer on Windows
/// and nanosleep elsewhere, so a sleep wakes within a fraction of a millisecond rather than a scheduler tick.
/// </summary>
public sealed class SystemFrameTimer : IFrameTimer
{
    public static SystemFrameTimer Instance { get; } = new();

    private readonly Stopwatch clock = Stopwatch.StartNew();

    public double Now => clock.Elapsed.TotalSeconds;

    public void Sleep(double seconds)
    {
        if (seconds > 0)
        {
            SDL_DelayNS((ulong)(seconds * 1e9));
        }
    }

    public void Pause() => Thread.Yield();
}
