using Halvex.Core;

namespace Halvex.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One message of the engine log, with the object it is about.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, HalvexObject? Context);

/// <summary>
/// The engine log. The app prints it; tests subscribe to observe it. Handlers run on the calling thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] handlers = [];

    /// <summary>When true (the default) messages are also written to standard error.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static event Action<LogEntry> Message
    {
        add
        {
            lock (Gate)
            {
                handlers = [.. handlers, value];
            }
        }

        remove
        {
            lock (Gate)
            {
                var index = Array.IndexOf(handlers, value);
                if (index >= 0)
                {
                    handlers = [.. handlers[..index], .. handlers[(index + 1)..]];
                }
            }
        }
    }

    public static void Info(string message, HalvexObject? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, HalvexObject? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, HalvexObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, HalvexObject? context)
    {
        var entry = new LogEntry(level, message, context);
        if (WriteToConsole)
        {
            var prefix = level switch
            {
                LogLevel.Warning => "warning: ",
                LogLevel.Error => "error: ",
                _ => string.Empty,
            };
            var suffix = context is null ? string.Empty : $" [{context.Name}]";
            Console.Error.WriteLine(prefix + message + suffix);
        }

        foreach (var handler in handlers)
        {
            handler(entry);
        }
    }
}
