/*
 * Gives a windowed test its own X screen and a way to press keys on it. Start picks a display
 * number, launches Xvfb and returns once its socket exists; XDoTool then runs single commands
 * against that display, and Dispose ends the server. MissingTools has to be asked first, because
 * Start and XDoTool take it for granted that FindOnPath finds their programs.
 */
using System.Diagnostics;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// An Xvfb server on a free display number for one test, stopped on disposal. Keys go to it through
/// xdotool, which sends them as real input (XTEST), so the app sees them as a user's.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, int number)
    {
        this.server = server;
        Name = ":" + number;
    }

    /// <summary>The DISPLAY value, e.g. ":57".</summary>
    public string Name { get; }

    /// <summary>Null when both tools are on the PATH, else why the test cannot run.</summary>
    public static string? MissingTools()
    {
        var missing = new List<string>();
        foreach (var tool in new[] { "Xvfb", "xdotool" })
        {
            if (FindOnPath(tool) is null)
            {
                missing.Add(tool);
            }
        }

        // With both absent the text begins "Xvfb and xdotool are not installed"; with one absent,
        // "xdotool is not installed".
        return missing.Count == 0
            ? null
            : $"{string.Join(" and ", missing)} {(missing.Count == 1 ? "is" : "are")} not installed (apt packages xvfb and xdotool), so there is no virtual X screen to open a window on.";
    }

    public static VirtualDisplay Start(int width, int height)
    {
        // The process id spreads the starting point over 90 to 139, so that test processes running
        // side by side tend to begin on different numbers: id 1234 gives 90 + 34 = 124. From there
        // the search climbs to 399.
        for (var number = 90 + Environment.ProcessId % 50; number < 400; number++)
        {
            // A lock file or socket means another server owns the number.
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var info = new ProcessStartInfo(FindOnPath("Xvfb")!)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[] { ":" + number, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(argument);
            }

            var server = Process.Start(info)!;
            // Both pipes are drained although the text is not used, since a full pipe would block
            // the server.
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            // The socket file is taken as the sign that the server is up. The wait also ends when
            // the server exits early or after ten seconds, and both lead on to the next number.
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return new VirtualDisplay(server, number);
                }

                Thread.Sleep(50);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }

        throw new InvalidOperationException("No display number was free for Xvfb.");
    }

    /// <summary>Runs xdotool on this display and returns its output; fails when it fails.</summary>
    public string XDoTool(params string[] arguments)
    {
        var info = new ProcessStartInfo(FindOnPath("xdotool")!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = Name;
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        // Both reads start before the wait, because xdotool could otherwise block on a full pipe
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({process.ExitCode}): {error.Result}");
        }

        return output.Result;
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }

    private static string? FindOnPath(string tool)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, tool);
            // An empty PATH splits into one empty entry, and an empty folder would make the
            // candidate relative to the working directory, so empty entries are skipped.
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
