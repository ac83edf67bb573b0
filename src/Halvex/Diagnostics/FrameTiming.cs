namespace Halvex.Diagnostics;

/// <summary>
/// The measured times of one finished frame, in milliseconds. GPU time is NaN until the timer queries of
/// that frame have come back (a few frames later), and always NaN where the device has no timer queries.
/// </summary>
public readonly record struct FrameTiming(
    long FrameIndex,
    double CpuFrameTime,
    double CpuMainThreadFrameTime,
    double CpuMainThreadPresentWaitTime,
    double CpuRenderThreadFrameTime,
    double GpuFrameTime);
