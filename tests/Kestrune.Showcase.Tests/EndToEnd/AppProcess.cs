/*
 * Starts the app's DLL with `dotnet` as a child process, gathers its two output streams through
 * event handlers and returns the text with the exit code. Both streams are read while the app
 * runs, so it cannot stall on a full pipe. The handlers run on other threads, so they and the
 * final read take the same lock.
 */
using System.Diagnostics;
using System.Text;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>Runs the built app as its own process, offscreen, as a user runs `./kestrune`.</summary>
internal static class AppProcess
{
    public static Result Run(params string[] arguments) => RunWith(null, arguments);

    /// <summary>Runs the app with extra environment variables.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry as needed, so paths with spaces need no care from
        // callers.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrune.Showcase.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        // The child inherits this process's environment. The display variables go first and the
        // caller's values are applied last, so a caller can override even the video driver set
        // here.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        var output = new StringBuilder();
        var standardOutput = new StringBuilder();
        using var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                // Data is null once, at the end of the stream: that adds an empty line here, while
                // the standard output text skips it.
                output.AppendLine(e.Data);
                if (e.Data is not null)
                {
                    standardOutput.AppendLine(e.Data);
                }
            }
        };
        app.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        if (!app.WaitForExit(TimeSpan.FromSeconds(300)))
        {
            app.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not finish:\n{output}");
        }

        // The wait with a timeout can return before the last output events have been handled; this
        // one also waits for both streams to end. Without it the result could lack its final
        // lines.
        app.WaitForExit();
        lock (output)
        {
            return new Result(app.ExitCode, output.ToString(), standardOutput.ToString());
        }
    }

    /// <param name="Output">Standard output and error, interleaved as they came.</param>
    /// <param name="StandardOutput">Standard output alone.</param>
    public sealed record Result(int ExitCode, string Output, string StandardOutput);
}
