namespace Halvex.Diagnostics;

/// <summary>Timing totals of one marker name: the frame in progress and the last completed frame.</summary>
internal sealed class ProfilerCounters
{
    public readonly string Name;
    public readonly int Index;
    public long CurrentTicks;
    public int CurrentCalls;
    public long LastTicks;
    public int LastCalls;

    public ProfilerCounters(string name, int index)
    {
        Name = name;
        Index = index;
    }
}
