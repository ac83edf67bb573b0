namespace Halvex.Diagnostics;

/// <summary>
/// A named CPU timing scope. Create markers once (static readonly fields); Begin/End and
/// <see cref="Auto"/> allocate nothing. Markers nest and may be used on any thread, including job
/// workers: each thread keeps its own stack, and times add into the frame totals atomically. Times are
/// inclusive of nested markers.
/// </summary>
public readonly struct ProfilerMarker
{
    private readonly ProfilerCounters? counters;

    public ProfilerMarker(string name)
    {
        counters = Profiler.GetOrCreateCounters(name);
    }

    public string Name => counters?.Name ?? string.Empty;

    public void Begin() => Profiler.BeginSample(Counters);

    /// <summary>Ends this marker, which must be the innermost open one on this thread.</summary>
    public void End() => Profiler.EndSample(Counters);

    /// <summary>Begins now and ends when the returned scope is disposed: <c>using var _ = marker.Auto();</c></summary>
    public AutoScope Auto()
    {
        Begin();
        return new AutoScope(Counters);
    }

    private ProfilerCounters Counters => counters ?? throw new InvalidOperationException("The ProfilerMarker was created without a name.");

    /// <summary>Ends its marker on Dispose.</summary>
    public readonly struct AutoScope : IDisposable
    {
        private readonly ProfilerCounters counters;

        internal AutoScope(ProfilerCounters counters)
        {
            this.counters = counters;
        }

        public void Dispose() => Profiler.EndSample(counters);
    }
}
