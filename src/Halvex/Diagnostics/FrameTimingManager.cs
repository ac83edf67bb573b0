using System.Diagnostics;

namespace Halvex.Diagnostics;

/// <summary>
/// Frame timing capture: the frame loop marks where each frame starts, where its work ends and where its
/// present ends, and the device hands in the GPU time of the frame's rendering from timer queries. Readers
/// take the latest finished frames with <see cref="GetLatestTimings"/> after <see cref="CaptureFrameTimings"/>.
/// Rendering runs on the main thread here, so the render-thread time is the main thread's work time.
/// </summary>
public static class FrameTimingManager
{
    private const int HistoryLength = 64;

    private static readonly FrameTiming[] History = new FrameTiming[HistoryLength];
    private static readonly FrameTiming[] Captured = new FrameTiming[HistoryLength];
    private static long frameStart;
    private static long workEnd;
    private static long frames;
    private static int capturedCount;
    private static double latestGpu = double.NaN;

    /// <summary>Whether frames are being timed (the frame loop turns it on).</summary>
    public static bool IsEnabled { get; set; }

    /// <summary>Frames finished since start-up.</summary>
    public static long FrameCount => frames;

    public static void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        workEnd = frameStart;
    }

    /// <summary>The frame's own work is done; what follows is waiting to present.</summary>
    public static void EndWork() => workEnd = Stopwatch.GetTimestamp();

    /// <summary>The newest GPU time that came back, from whichever frame it measured.</summary>
    public static void ReportGpuTime(double milliseconds) => latestGpu = milliseconds;

    /// <summary>The frame has been presented.</summary>
    public static void EndFrame()
    {
        if (!IsEnabled)
        {
            return;
        }

        var end = Stopwatch.GetTimestamp();
        var work = Milliseconds(frameStart, workEnd);
        var timing = new FrameTiming(frames, Milliseconds(frameStart, end), work, Milliseconds(workEnd, end), work, latestGpu);
        History[frames % HistoryLength] = timing;
        frames++;
    }

    /// <summary>Takes a snapshot of the latest frames for <see cref="GetLatestTimings"/>.</summary>
    public static void CaptureFrameTimings()
    {
        capturedCount = (int)Math.Min(frames, HistoryLength);
        for (var i = 0; i < capturedCount; i++)
        {
            Captured[i] = History[(frames - 1 - i) % HistoryLength];
        }
    }

    /// <summary>Copies up to <paramref name="count"/> captured frames, newest first, and returns how many it copied.</summary>
    public static int GetLatestTimings(int count, Span<FrameTiming> timings)
    {
        var n = Math.Min(Math.Min(count, timings.Length), capturedCount);
        Captured.AsSpan(0, n).CopyTo(timings);
        return n;
    }

    /// <summary>Forgets every frame; for tests.</summary>
    public static void Reset()
    {
        frames = 0;
        capturedCount = 0;
        latestGpu = double.NaN;
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
