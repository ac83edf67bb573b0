using System.Diagnostics;
using System.Text;
using System.Text.Json;
using StbImageSharp;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// The built app in a real window on a virtual X screen, driven by real key presses: the panel keys change
/// the panel (and the shadow settings the renderer uses), the arrow keys change the shot and the caption,
/// H hides the overlay. The app writes its last frame and its statistics when Escape closes it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowedTourTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // Regions of the 1280 x 720 window: the caption at the top left, the settings panel at the top right,
    // and a strip of picture between them that no overlay covers.
    private static readonly (int X, int Y, int W, int H) Caption = (20, 20, 480, 100);
    private static readonly (int X, int Y, int W, int H) Panel = (1020, 20, 240, 540);
    private static readonly (int X, int Y, int W, int H) Picture = (540, 160, 440, 440);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-window-" + Guid.NewGuid().ToString("N"));

    public WindowedTourTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void Keys_in_a_real_window_change_the_panel_the_caption_and_the_shot_and_H_hides_the_overlay()
    {
        using var display = VirtualDisplay.Start(Width, Height);
        var start = Play(display, "start");
        var settings = Play(display, "settings", "l", "t");
        var shots = Play(display, "shots", "Right", "Right", "Right");
        var hidden = Play(display, "hidden", "h");

        // T reached the renderer: textured transparent casters (the preset) became off.
        Assert.Equal("Textured", start.TransparentMode);
        Assert.Equal("Off", settings.TransparentMode);

        // Each run is frozen on the first shot's hold, so what the keys did not touch looks the same.
        AssertChanged(start, settings, Panel, 8.0, "L and T did not change the settings panel");
        AssertUnchanged(start, settings, Caption, "L and T changed the caption");
        AssertUnchanged(start, settings, Picture, "L and T moved the camera");
        AssertChanged(start, shots, Caption, 4.0, "three shots on, the caption still shows the first chapter");
        AssertChanged(start, shots, Picture, 8.0, "three shots on, the picture is the same");
        AssertChanged(start, hidden, Caption, 20.0, "H left the caption on screen");
        AssertChanged(start, hidden, Panel, 20.0, "H left the panel on screen");
        AssertUnchanged(start, hidden, Picture, "H moved the camera");
    }

    private static void AssertUnchanged(Run before, Run after, (int X, int Y, int W, int H) region, string problem)
    {
        var difference = Difference(before.Image, after.Image, region);
        Assert.True(difference < 3.0, $"{problem}: the region {region} differs by {difference:0.0} of 255 on average.");
    }

    private static void AssertChanged(Run before, Run after, (int X, int Y, int W, int H) region, double least, string problem)
    {
        var difference = Difference(before.Image, after.Image, region);
        Assert.True(difference > least, $"{problem}: the region {region} differs by {difference:0.0} of 255 on average.");
    }

    // Mean absolute difference of the colour channels in a region, 0..255.
    private static double Difference(ImageResult a, ImageResult b, (int X, int Y, int W, int H) region)
    {
        long sum = 0;
        for (var y = region.Y; y < region.Y + region.H; y++)
        {
            for (var x = region.X; x < region.X + region.W; x++)
            {
                var i = (y * a.Width + x) * 4;
                sum += Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
            }
        }

        return sum / (3.0 * region.W * region.H);
    }

    private static string AppPath()
    {
        // The test's output folder holds the app it references, with its runtime configuration.
        var app = Path.Combine(AppContext.BaseDirectory, "Kestrune.Showcase.dll");
        Assert.True(File.Exists(app) && File.Exists(Path.ChangeExtension(app, ".runtimeconfig.json")), $"The app was not built next to the tests ({app}).");
        return app;
    }

    /// <summary>Starts the tour in a window, freezes it once it is under way, presses the keys and closes it with Escape.</summary>
    private Run Play(VirtualDisplay display, string name, params string[] keys)
    {
        var capture = Path.Combine(folder, name + ".png");
        var stats = Path.Combine(folder, name + ".json");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { AppPath(), "run", "--size", $"{Width}x{Height}", "--capture", capture, "--stats", stats })
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["DISPLAY"] = display.Name;
        info.Environment["SDL_VIDEODRIVER"] = "x11";
        var output = new StringBuilder();
        var playing = new ManualResetEventSlim();
        using var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data?.Contains("playing the tour", StringComparison.Ordinal) == true)
            {
                playing.Set();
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
        try
        {
            Assert.True(playing.Wait(TimeSpan.FromSeconds(120)), $"The app did not start the tour:\n{output}");
            var window = display.XDoTool("search", "--sync", "--name", "^Kestrune$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

            // Past the first frames and the opening fade but still on the first shot's hold (4.5 s of tour
            // time; the first frames are slow and each counts at most a third of a second), then frozen.
            Thread.Sleep(TimeSpan.FromSeconds(3.5));
            display.XDoTool("mousemove", "--window", window, "640", "360");
            display.XDoTool("key", "--delay", "150", "space");
            Thread.Sleep(TimeSpan.FromSeconds(1));
            if (keys.Length > 0)
            {
                display.XDoTool(["key", "--delay", "250", .. keys]);
            }

            Thread.Sleep(TimeSpan.FromSeconds(2));
            display.XDoTool("key", "Escape");
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), $"Escape did not close the app:\n{output}");
            app.WaitForExit();
            Assert.True(app.ExitCode == 0, $"The app failed ({app.ExitCode}):\n{output}");
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }
        }

        var image = ImageResult.FromMemory(File.ReadAllBytes(capture), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var mode = json.RootElement.GetProperty("stencilShadows").GetProperty("transparentCasterMode").GetString()!;
        return new Run(image, mode);
    }

    private sealed record Run(ImageResult Image, string TransparentMode);
}

/// <summary>Windowed runs start the app as a process each; one at a time, after the other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
