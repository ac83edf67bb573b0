using Halvex.Diagnostics;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// Sends the engine log to a command's error writer while the command runs (instead of the process's
/// standard error), so a command run in-process reports everything on the writer it was given.
/// </summary>
public sealed class LogRedirect : IDisposable
{
    private readonly TextWriter error;
    private readonly bool wroteToConsole;

    public LogRedirect(TextWriter error)
    {
        this.error = error;
        wroteToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.Message += Write;
    }

    /// <summary>Runs before each message is written (a progress bar ends its line).</summary>
    public Action? BeforeWrite { get; set; }

    public void Dispose()
    {
        Log.Message -= Write;
        Log.WriteToConsole = wroteToConsole;
    }

    private void Write(LogEntry entry)
    {
        BeforeWrite?.Invoke();
        switch (entry.Level)
        {
            case LogLevel.Warning:
                error.WriteLine("kestrune: warning: " + entry.Message);
                break;
            case LogLevel.Error:
                error.WriteLine("kestrune: error: " + entry.Message);
                break;
            default:
                error.WriteLine("kestrune: " + entry.Message);
                break;
        }
    }
}
