using System.Diagnostics;

namespace Halvex.Diagnostics;

/// <summary>
/// Aggregates marker times per frame. The frame loop calls <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/>; EndFrame moves the totals of the frame in progress into the "last frame"
/// values that <see cref="ProfilerRecorder"/> reads. Marker samples may come from any thread; frame
/// calls come from the main thread.
/// </summary>
public static class Profiler
{
    private const long NotRecording = long.MinValue;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, ProfilerCounters> ByName = new(StringComparer.Ordinal);
    private static ProfilerCounters[] all = new ProfilerCounters[64];
    private static int count;
    private static long frameStart = Stopwatch.GetTimestamp();

    [ThreadStatic]
    private static Sample[]? stack;

    [ThreadStatic]
    private static int depth;

    /// <summary>When false, markers cost a push and a pop and record nothing.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Frames completed by <see cref="EndFrame"/>.</summary>
    public static int FrameIndex { get; private set; }

    /// <summary>Wall time from the last BeginFrame (or the frame before) to the last EndFrame.</summary>
    public static double LastFrameMilliseconds { get; private set; }

    /// <summary>Number of distinct marker names seen so far.</summary>
    public static int MarkerCount => Volatile.Read(ref count);

    /// <summary>Open markers on the calling thread.</summary>
    public static int CurrentDepth => depth;

    public static void BeginFrame() => frameStart = Stopwatch.GetTimestamp();

    public static void EndFrame()
    {
        var now = Stopwatch.GetTimestamp();
        LastFrameMilliseconds = TicksToNanoseconds(now - frameStart) / 1e6;
        frameStart = now;
        var markers = Volatile.Read(ref all);
        var n = Volatile.Read(ref count);
        for (var i = 0; i < n; i++)
        {
            var counters = markers[i];
            Volatile.Write(ref counters.LastTicks, Interlocked.Exchange(ref counters.CurrentTicks, 0));
            Volatile.Write(ref counters.LastCalls, Interlocked.Exchange(ref counters.CurrentCalls, 0));
        }

        FrameIndex++;
    }

    /// <summary>Name of marker <paramref name="index"/> (0 .. MarkerCount - 1), for statistics displays.</summary>
    public static string GetMarkerName(int index) => CountersAt(index).Name;

    public static long GetLastFrameNanoseconds(int index) => TicksToNanoseconds(Volatile.Read(ref CountersAt(index).LastTicks));

    public static int GetLastFrameCallCount(int index) => Volatile.Read(ref CountersAt(index).LastCalls);

    /// <summary>Clears every total (marker names stay registered).</summary>
    public static void Reset()
    {
        var markers = Volatile.Read(ref all);
        var n = Volatile.Read(ref count);
        for (var i = 0; i < n; i++)
        {
            var counters = markers[i];
            Interlocked.Exchange(ref counters.CurrentTicks, 0);
            Interlocked.Exchange(ref counters.CurrentCalls, 0);
            Volatile.Write(ref counters.LastTicks, 0);
            Volatile.Write(ref counters.LastCalls, 0);
        }

        FrameIndex = 0;
        LastFrameMilliseconds = 0;
        frameStart = Stopwatch.GetTimestamp();
    }

    internal static long TicksToNanoseconds(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    internal static ProfilerCounters GetOrCreateCounters(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing))
            {
                return existing;
            }

            var counters = new ProfilerCounters(name, count);
            if (count == all.Length)
            {
                var grown = new ProfilerCounters[all.Length * 2];
                all.CopyTo(grown, 0);
                Volatile.Write(ref all, grown);
            }

            all[count] = counters;
            ByName.Add(name, counters);
            Volatile.Write(ref count, count + 1);
            return counters;
        }
    }

    internal static void BeginSample(ProfilerCounters counters)
    {
        var samples = stack ??= new Sample[32];
        if (depth == samples.Length)
        {
            Array.Resize(ref stack, samples.Length * 2);
            samples = stack;
        }

        samples[depth++] = new Sample(counters, Enabled ? Stopwatch.GetTimestamp() : NotRecording);
    }

    internal static void EndSample(ProfilerCounters counters)
    {
        var end = Stopwatch.GetTimestamp();
        var samples = stack;
        if (samples is null || depth == 0)
        {
            throw new InvalidOperationException($"ProfilerMarker '{counters.Name}' ended without a matching Begin on this thread.");
        }

        var top = samples[depth - 1];
        if (!ReferenceEquals(top.Counters, counters))
        {
            throw new InvalidOperationException($"ProfilerMarker '{counters.Name}' ended while '{top.Counters.Name}' is the innermost open marker.");
        }

        samples[--depth] = default;
        if (top.Start != NotRecording)
        {
            Interlocked.Add(ref counters.CurrentTicks, end - top.Start);
            Interlocked.Increment(ref counters.CurrentCalls);
        }
    }

    private static ProfilerCounters CountersAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)MarkerCount, nameof(index));
        return Volatile.Read(ref all)[index];
    }

    private readonly record struct Sample(ProfilerCounters Counters, long Start);
}
