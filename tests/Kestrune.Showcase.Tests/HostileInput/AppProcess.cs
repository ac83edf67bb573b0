using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// Runs the built `kestrune` app as a child process, offscreen, with a managed heap limit and a time limit:
/// an input that makes it hang or swell ends as a failed run instead of taking the test run down.
/// </summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string[] OutputLines, string[] ErrorLines, bool TimedOut, TimeSpan Elapsed)
    {
        public string Transcript =>
            $"exit code {ExitCode}{(TimedOut ? " (killed: time limit)" : string.Empty)} after {Elapsed.TotalSeconds:0.0} s\n"
            + "stdout:\n" + string.Join('\n', OutputLines.Take(40)) + "\nstderr:\n" + string.Join('\n', ErrorLines.Take(40));
    }

    /// <param name="app">The folder holding Kestrune.Showcase.dll; the test's own output folder when null.</param>
    public static Result Run(IReadOnlyList<string> arguments, string workingDirectory, TimeSpan timeLimit, long heapLimitBytes, string? app = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        info.ArgumentList.Add(Path.Combine(app ?? AppContext.BaseDirectory, "Kestrune.Showcase.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        info.Environment["DOTNET_GCHeapHardLimit"] = heapLimitBytes.ToString("X", CultureInfo.InvariantCulture);
        info.Environment["DOTNET_gcServer"] = "0";

        var output = new List<string>();
        var error = new List<string>();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => Add(output, e.Data);
        process.ErrorDataReceived += (_, e) => Add(error, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var finished = process.WaitForExit(timeLimit);
        if (!finished)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        clock.Stop();
        lock (output)
        {
            lock (error)
            {
                return new Result(finished ? process.ExitCode : -1, [.. output], [.. error], !finished, clock.Elapsed);
            }
        }
    }

    private static void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            // A run that floods its output is a failure of its own; the first lines tell what it was.
            if (lines.Count < 10_000)
            {
                lines.Add(line);
            }
        }
    }
}
