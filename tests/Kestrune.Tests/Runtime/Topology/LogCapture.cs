using Halvex.Core;
using Halvex.Diagnostics;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>Collects the engine log's messages while alive (messages about other objects included).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    public LogCapture()
    {
        Log.Message += OnMessage;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return [.. entries];
            }
        }
    }

    /// <summary>The messages whose context is <paramref name="context"/>.</summary>
    public IReadOnlyList<LogEntry> About(HalvexObject context) => Entries.Where(e => ReferenceEquals(e.Context, context)).ToList();

    public void Dispose() => Log.Message -= OnMessage;

    private void OnMessage(LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }
}
