/*
 * Runs the showcase app as a child process on a virtual display and checks what it draws after
 * each input. The test hands Play a list of steps; Play starts the app, waits until it reports
 * that it is running, finds its window and calls the steps with the window's id and a shoot
 * callback. Each shoot appends one decoded picture to the shared shots list, so a picture's index
 * is its place in the sequence. Only after the app has quit with exit code 0 are the pictures
 * compared, by mean colour difference within fixed rectangles. Those rectangles and the click
 * positions hold only for a 1280 x 720 window.
 */
using System.Diagnostics;
using System.Text;
using StbImageSharp;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// The model viewer in a real window on a virtual X screen, driven by real mouse and keys: each step ends
/// with F12, and the screenshots the app writes into its working folder are compared region by region.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowedViewerTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // Regions of the 1280 x 720 window: the middle of the picture, the model panel at the top left, the
    // frame-time graph's place above the statistics strip, and the settings panel.
    private static readonly (int X, int Y, int W, int H) Picture = (300, 140, 600, 420);
    private static readonly (int X, int Y, int W, int H) Centre = (480, 260, 320, 200);
    private static readonly (int X, int Y, int W, int H) ModelPanel = (20, 20, 160, 60);
    private static readonly (int X, int Y, int W, int H) GraphArea = (20, 585, 220, 60);
    private static readonly (int X, int Y, int W, int H) Settings = (1020, 20, 240, 400);

    /// <summary>
    /// A folder with a random name per test instance, so the PNG counts below see only the
    /// screenshots of this run.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-viewer-" + Guid.NewGuid().ToString("N"));

    public WindowedViewerTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Takes the screenshots along, so none are left to look at after a failure.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void Mouse_and_keys_orbit_frame_turn_the_sun_show_help_and_graph_save_screenshots_and_open_a_scene()
    {
        using var display = VirtualDisplay.Start(Width, Height);
        var model = Path.Combine(Halvex.Assets.Resources.RequireAssetsRoot(), "models", "sample.glb");
        var shots = new List<ImageResult>();
        var entries = Kestrune.Showcase.Viewer.ViewerPicker.Entries();
        // The click further down lands on the first picker entry, and the last checks expect a
        // scene to open there.
        Assert.NotNull(entries[0].Scene);
        var output = Play(display, ["run", "--model", model, "--size", $"{Width}x{Height}"], (window, shoot) =>
        {
            shoot(); // 0: as opened
            Drag(display, window, 640, 360, 820, 300, control: false);
            shoot(); // 1: orbited
            display.XDoTool("key", "Home");
            shoot(); // 2: framed again
            Drag(display, window, 640, 360, 760, 420, control: true);
            shoot(); // 3: sun turned
            display.XDoTool("key", "F1");
            shoot(); // 4: help
            // The keys go in order: F1 closes the help opened a step earlier, then F3 brings up
            // the graph, so picture 5 can be compared with picture 3 for both.
            display.XDoTool("key", "F1", "F3");
            shoot(); // 5: graph, help closed
            display.XDoTool("key", "F2");
            Thread.Sleep(800);

            // The picker's first entry is the first scene by name; the list is centred, 32 GUI units an entry
            // (28-unit buttons), and the GUI is scaled by 720 / 1080.
            var height = 108f + 32f * entries.Count;
            // Half the free height gives the list's top; 20 + 24 leads to the first button and 14
            // is half its height. With 4 entries the height is 236, the top 422 and the centre 480
            // units, which is pixel 320.
            var firstButtonCentre = (1080f - height) / 2f + 20f + 24f + 14f;
            display.XDoTool("mousemove", "--window", window, "640", ((int)MathF.Round(firstButtonCentre * Height / 1080f)).ToString());
            display.XDoTool("click", "1");
            Thread.Sleep(3000);
            shoot(); // 6: the scene
        }, shots);

        Assert.Equal(7, shots.Count);
        AssertChanged(shots[0], shots[1], Picture, 6.0, "a left drag did not orbit the camera");
        AssertUnchanged(shots[0], shots[1], Settings, "orbiting changed the settings panel");
        // Compared with the opening picture and not with the orbited one: Home has to undo the
        // drag. Picture 2 is then the baseline for turning the sun.
        AssertUnchanged(shots[0], shots[2], Picture, "Home did not frame the model as it opened");
        AssertChanged(shots[2], shots[3], Picture, 1.0, "Ctrl and a left drag did not move the shadows");
        AssertUnchanged(shots[2], shots[3], ModelPanel, "turning the sun changed the model panel");
        AssertChanged(shots[3], shots[4], Centre, 10.0, "F1 showed no help");
        AssertUnchanged(shots[3], shots[5], Centre, "F1 did not close the help again");
        AssertChanged(shots[3], shots[5], GraphArea, 4.0, "F3 showed no frame-time graph");
        AssertChanged(shots[5], shots[6], ModelPanel, 10.0, "the picker did not replace the model by a scene");
        Assert.Contains("Opened " + entries[0].Title, output, StringComparison.Ordinal);
        // One file per shoot.
        Assert.Equal(7, Directory.GetFiles(folder, "kestrune-*.png").Length);
    }

    /// <summary>
    /// Presses, moves and releases the left button in window coordinates. Ctrl goes down before the
    /// button and comes up after it, so the whole drag happens with the key held.
    /// </summary>
    private static void Drag(VirtualDisplay display, string window, int x0, int y0, int x1, int y1, bool control)
    {
        display.XDoTool("mousemove", "--window", window, x0.ToString(), y0.ToString());
        if (control)
        {
            display.XDoTool("keydown", "ctrl");
        }

        display.XDoTool("mousedown", "1");
        for (var i = 1; i <= 6; i++)
        {
            // Six steps with pauses give the app a series of moves instead of one jump.
            // Multiplying before dividing makes the last step land exactly on the end point: from
            // 640 to 820 the x values are 670, 700 and so on up to 820.
            display.XDoTool("mousemove", "--window", window, (x0 + (x1 - x0) * i / 6).ToString(), (y0 + (y1 - y0) * i / 6).ToString());
            Thread.Sleep(80);
        }

        display.XDoTool("mouseup", "1");
        if (control)
        {
            display.XDoTool("keyup", "ctrl");
        }
    }

    private static void AssertUnchanged(ImageResult before, ImageResult after, (int X, int Y, int W, int H) region, string problem)
    {
        var difference = Difference(before, after, region);
        // Small differences between two frames are tolerated: the mean must stay below 3 of 255
        // per channel.
        Assert.True(difference < 3.0, $"{problem}: the region {region} differs by {difference:0.00} of 255 on average.");
    }

    private static void AssertChanged(ImageResult before, ImageResult after, (int X, int Y, int W, int H) region, double least, string problem)
    {
        var difference = Difference(before, after, region);
        Assert.True(difference > least, $"{problem}: the region {region} differs by {difference:0.00} of 255 on average.");
    }

    /// <summary>
    /// Mean absolute difference per colour channel, from 0 to 255; alpha is left out. Both pictures
    /// must have the same width and four bytes per pixel, since one index serves both, and the
    /// region must lie inside them.
    /// </summary>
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

    /// <summary>Starts the app in the test's folder, runs the steps (each shoot() presses F12 and reads the new PNG) and quits with Escape.</summary>
    private string Play(VirtualDisplay display, string[] arguments, Action<string, Action> steps, List<ImageResult> shots)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrune.Showcase.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["DISPLAY"] = display.Name;
        info.Environment["SDL_VIDEODRIVER"] = "x11";
        var output = new StringBuilder();
        // Set by the output handler once the app prints its running line; Play sends no input
        // before that.
        var running = new ManualResetEventSlim();
        using var app = Process.Start(info)!;
        DataReceivedEventHandler collect = (_, e) =>
        {
            // Standard output and standard error are read concurrently and share this builder, so
            // each access here and in Count takes the same lock.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data?.Contains("kestrune: running", StringComparison.Ordinal) == true)
            {
                running.Set();
            }
        };
        app.OutputDataReceived += collect;
        app.ErrorDataReceived += collect;
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(120)), $"The app did not start:\n{output}");
            // With --sync the search waits for the window to appear; the first id printed is used.
            var window = display.XDoTool("search", "--sync", "--name", "^Kestrune$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Thread.Sleep(TimeSpan.FromSeconds(3));
            steps(window, () =>
            {
                // Counted before F12 is pressed, so a message that arrives quickly is still seen
                // as new.
                var saved = Count(output, "screenshot saved to");
                // Gives the preceding input time to show in the picture.
                Thread.Sleep(600);
                display.XDoTool("key", "F12");
                var clock = Stopwatch.StartNew();
                while (Count(output, "screenshot saved to") == saved && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    Thread.Sleep(50);
                }

                var files = Directory.GetFiles(folder, "kestrune-*.png");
                // Also catches a wait that ran out. The folder must hold exactly one PNG more than
                // the pictures read so far.
                Assert.True(files.Length == shots.Count + 1, $"F12 wrote no new screenshot:\n{output}");
                // The name decides between files with equal write times.
                var newest = files.OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).Last();
                // Forcing RGBA gives the four bytes per pixel that Difference steps by.
                shots.Add(ImageResult.FromMemory(File.ReadAllBytes(newest), ColorComponents.RedGreenBlueAlpha));

                // The notice of this picture fades before the next one is taken.
                Thread.Sleep(3200);
            });
            display.XDoTool("key", "Escape");
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), $"Escape did not close the app:\n{output}");
            // The wait with a time limit can return before the redirected output is fully read;
            // this one waits for the rest, so the returned text is complete.
            app.WaitForExit();
            Assert.True(app.ExitCode == 0, $"The app failed ({app.ExitCode}):\n{output}");
        }
        finally
        {
            // Reached with the app still running when a step or check throws; disposing the
            // Process object would not end it.
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }
        }

        lock (output)
        {
            return output.ToString();
        }
    }

    private static int Count(StringBuilder output, string text)
    {
        lock (output)
        {
            var all = output.ToString();
            var count = 0;
            // Moves on by one character after each match.
            for (var i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + 1, StringComparison.Ordinal))
            {
                count++;
            }

            return count;
        }
    }
}
