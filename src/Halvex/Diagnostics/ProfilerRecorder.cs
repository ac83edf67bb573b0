
namespace Halvex.Diagnostics;

/// <summary>
/// Reads the totals of one marker name for the last completed frame. It may be made before any marker
/// of that name exists; it reads zero until one runs.
/// </summary>
public readonly struct ProfilerRecorder
{
    private readonly ProfilerCounters? counters;

    public ProfilerRecorder(string markerName)
    {
        counters = Profiler.GetOrCreateCounters(markerName);
    }

    public static ProfilerRecorder StartNew(string markerName) => new(markerName);

    public bool Valid => counters is not null;

    public string MarkerName => counters?.Name ?? string.Empty;

    /// <summary>Inclusive CPU time of the marker over the last frame, in nanoseconds, summed over threads.</summary>
    public long LastValue => counters is null ? 0 : Profiler.TicksToNanoseconds(Volatile.Read(ref counters.LastTicks));

    public double LastMilliseconds => LastValue / 1e6;

    /// <summary>How many times the marker ended during the last frame.</summary>
    public int LastCallCount => counters is null ? 0 : Volatile.Read(ref counters.LastCalls);

    /// <summary>Time recorded so far in the frame in progress, in nanoseconds.</summary>
    public long CurrentValue => counters is null ? 0 : Profiler.TicksToNanoseconds(Interlocked.Read(ref counters.CurrentTicks));
}
