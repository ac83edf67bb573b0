/*
 * Subscribes to the engine's Log.Message event on construction and keeps each entry whose text
 * contains the given path, until Dispose unsubscribes. Errors and Warnings filter that one list by
 * level on each read, so they show what has arrived so far.
 */
using Halvex.Diagnostics;

namespace Halvex.Tests.Import;

/// <summary>The warnings and errors the engine log receives about one file while the capture is open.</summary>
internal sealed class ImportLog : IDisposable
{
    private readonly string file;
    private readonly List<LogEntry> entries = [];

    public ImportLog(string file)
    {
        this.file = file;
        Log.Message += Capture;
    }

    public IReadOnlyList<string> Errors => Messages(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Messages(LogLevel.Warning);

    public void Dispose() => Log.Message -= Capture;

    private void Capture(LogEntry entry)
    {
        if (entry.Message.Contains(file, StringComparison.Ordinal))
        {
            lock (entries)
            {
                entries.Add(entry);
            }
        }
    }

    private string[] Messages(LogLevel level)
    {
        lock (entries)
        {
            // The array is built inside the lock, so no caller enumerates the list while Capture
            // adds to it.
            return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
        }
    }
}
