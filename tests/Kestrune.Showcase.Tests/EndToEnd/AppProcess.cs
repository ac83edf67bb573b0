using System.Diagnostics;
using System.Text;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>Runs the built app as its own process, offscreen, with a time limit; what a user's terminal would get.</summary>
internal static class AppProcess
{
    public static Result Run(IEnumerable<string> arguments, string? workingDirectory = null, int timeoutSeconds = 180)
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
        var error = new StringBuilder();
        using var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) => Append(output, e.Data);
        app.ErrorDataReceived += (_, e) => Append(error, e.Data);
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        if (!app.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            app.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not finish within {timeoutSeconds} s:\n{output}{error}");
        }

        app.WaitForExit();
        return new Result(app.ExitCode, output.ToString(), error.ToString());
    }

    private static void Append(StringBuilder text, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (text)
        {
            text.AppendLine(line);
        }
    }

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string All => Output + Error;

        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

        public override string ToString() => $"exit {ExitCode}\n{Output}{Error}";
    }
}
