using System.Diagnostics;
using System.Text;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>Runs the built app as its own process, offscreen, as a user runs `./kestrune`, with a time limit.</summary>
internal static class AppProcess
{
    public static Result Run(params string[] arguments) => RunIn(null, arguments);

    /// <summary>Runs the app with <paramref name="workingDirectory"/> as its working directory (null: this process's).</summary>
    public static Result RunIn(string? workingDirectory, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrune.Showcase.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        var output = new StringBuilder();
        var standardOutput = new StringBuilder();
        var standardError = new StringBuilder();
        using var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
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
                if (e.Data is not null)
                {
                    standardError.AppendLine(e.Data);
                }
            }
        };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        if (!app.WaitForExit(TimeSpan.FromSeconds(300)))
        {
            app.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not finish:\n{output}");
        }

        app.WaitForExit();
        lock (output)
        {
            return new Result(app.ExitCode, output.ToString(), standardOutput.ToString(), standardError.ToString());
        }
    }

    /// <param name="Output">Standard output and error, interleaved as they came.</param>
    /// <param name="StandardOutput">Standard output alone.</param>
    /// <param name="StandardError">Standard error alone.</param>
    public sealed record Result(int ExitCode, string Output, string StandardOutput, string StandardError)
    {
        /// <summary>The lines of standard error: warnings and errors.</summary>
        public string[] ErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

        public override string ToString() => $"exit {ExitCode}\n{Output}";
    }
}
