using System.Diagnostics;
using System.Text;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>Runs the built app offscreen as a process of its own, with its standard output and error apart.</summary>
internal static class AppProcess
{
    public static Result Run(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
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
        app.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        app.ErrorDataReceived += (_, e) =>
        {
            lock (error)
            {
                error.AppendLine(e.Data);
            }
        };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        if (!app.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            app.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not finish:\n{output}\n{error}");
        }

        app.WaitForExit();
        return new Result(app.ExitCode, Lines(output), Lines(error));
    }

    private static string[] Lines(StringBuilder text) =>
        text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray();

    public sealed record Result(int ExitCode, string[] OutputLines, string[] ErrorLines)
    {
        public override string ToString() => $"exit {ExitCode}\n{string.Join('\n', OutputLines)}\n{string.Join('\n', ErrorLines)}";
    }
}
