/*
 * Builds the command tree for the terminal program, runs the command the arguments select, and
 * turns expected failures into one error line and exit code 1. Each builder pairs its options with
 * an action that closes over the same option objects, since an action reads a value by passing the
 * option object to the parse result. The run action checks option values and combinations, gathers
 * them into a RunOptions and hands that to ShowcaseApp.Run. Checks fail by throwing
 * UsageException, which passes through the parser's invocation to the catch in Run. The writers
 * given to Run are passed down to the commands, so a caller can collect their text.
 */
using System.CommandLine;
using Halvex.Platform;
using Halvex.Scenes.Serialization;
using Kestrune.Showcase.App;

namespace Kestrune.Showcase.Cli;

/// <summary>The `kestrune` command line: every command, its options and how failures are reported.</summary>
public static class KestruneCommandLine
{
    /// <summary>
    /// The values --path accepts; BuildRun gives the array to the option, so any other word is
    /// refused while parsing and the run action gets one of these four or null.
    /// </summary>
    public static readonly string[] RenderingPaths = ["forward", "forward+", "deferred", "deferred+"];

    /// <summary>
    /// Returns the invoked command's exit code, or 1 after a user-facing exception. An exception
    /// that IsUserFacing does not list is not caught here and reaches the caller with its stack
    /// trace intact.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Kestrune: sharp stencil shadows, with a showcase of animated scenes.");
        root.Subcommands.Add(BuildRun(output, error));
        root.Subcommands.Add(BuildSettings(output));
        root.Subcommands.Add(CacheCommands.Build(output, error));
        root.Subcommands.Add(TopologyCommand.Build(output, error));
        root.Subcommands.Add(VolumeCommand.Build(output, error));
        root.Subcommands.Add(VerifyCommand.Build(output, error));
        var parse = root.Parse(args);
        try
        {
            // The library's own exception handler is switched off because it would otherwise catch
            // what an action throws, and the filter below would never see it. Output and Error are
            // set so that help and parse errors also go to the caller's writers.
            return parse.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (IsUserFacing(e))
        {
            // Messages quote names and tokens from files; the terminal must show them, not obey them. A
            // shader's compiler log is the one message that spans lines on purpose.
            var message = e is Halvex.Graphics.ShaderException
                ? Halvex.Diagnostics.TerminalText.EscapeKeepingLines(e.Message)
                : Halvex.Diagnostics.TerminalText.Escape(e.Message);
            error.WriteLine($"kestrune: {message}");
            return 1;
        }
    }

    /// <summary>Failures that come from input (arguments, files, the machine), reported without a stack trace.</summary>
    public static bool IsUserFacing(Exception e) =>
        e is UsageException or SceneFileException or FileNotFoundException or DirectoryNotFoundException
            or GraphicsContextException or Halvex.Import.ModelImportException or Halvex.Graphics.ShaderException;

    public static readonly string[] OnOff = ["on", "off"];

    /// <summary>
    /// --volume-clamp on|off: whether directional shadow volumes end at the visible receivers they can reach
    /// (on, the default) or run the frame's whole extrusion (off; for measuring what the clamp saves).
    /// </summary>
    public static Option<string> VolumeClampOption()
    {
        var option = new Option<string>("--volume-clamp")
        {
            Description = "Clamp shadow volumes to the visible receivers they can reach: on (default) or off, to measure what it saves.",
            DefaultValueFactory = static _ => "on",
        };
        // Any third word becomes a parse error, which is why BuildRun can test only for "off" and
        // take everything else as on.
        option.AcceptOnlyFromAmong(OnOff);
        return option;
    }

    /// <summary>The repeatable --set NAME=VALUE option every rendering command takes.</summary>
    public static Option<string[]> SetOption() => new("--set")
    {
        Description = "Set a shadow setting by its field name, e.g. --set stencilMask=7 (repeatable).",
        AllowMultipleArgumentsPerToken = false,
        Arity = ArgumentArity.ZeroOrMore,
    };

    public static Option<double?> TimeOption() => new("--time")
    {
        Description = "Start the model's animation this many seconds in (with --model; it loops from there).",
    };

    /// <summary>The --time value, checked: only with a model, a finite number of seconds, 0 or more.</summary>
    public static double ModelTime(double? time, string? model)
    {
        // Without --time the result is 0 whether or not there is a model, so callers can pass both
        // values on unconditionally.
        if (time is not { } t)
        {
            return 0;
        }

        // An explicit --time 0 without a model is refused too: what counts is that the option was
        // given, not its value.
        if (model is null)
        {
            throw new UsageException("--time picks a moment of a model's animation; it needs --model.");
        }

        // The finite test is needed beside the sign test because NaN < 0 is false, so NaN would
        // otherwise pass, as would positive infinity.
        if (!double.IsFinite(t) || t < 0)
        {
            throw new UsageException("--time must be a number of seconds, 0 or more.");
        }

        return t;
    }

    private static Command BuildSettings(TextWriter output)
    {
        var set = SetOption();
        var command = new Command("settings", "Print every shadow setting: name, stored value, effective value.") { set };
        command.SetAction(result =>
        {
            // A fresh object per invocation, so the listing shows the defaults changed only by
            // this command's --set values.
            var settings = new Kestrune.Runtime.StencilShadowSettings();
            SettingsAssignments.Apply(settings, result.GetValue(set) ?? []);
            foreach (var field in Kestrune.Runtime.StencilShadowSettings.Fields)
            {
                output.WriteLine($"{field.Name} {field.GetStoredText(settings)} {field.GetEffectiveText(settings)}");
            }

            return 0;
        });
        return command;
    }

    private static Command BuildRun(TextWriter output, TextWriter error)
    {
        var scene = new Option<string?>("--scene") { Description = "Scene name (assets/scenes) or scene file to open." };
        var model = new Option<string?>("--model") { Description = "A glTF (.gltf, .glb) or Wavefront OBJ model to show on a lit stage." };
        var headless = new Option<bool>("--headless") { Description = "Render offscreen without a window." };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames (1 or more; needed without a window)." };
        var capture = new Option<string?>("--capture") { Description = "Write the last frame to this PNG file." };
        var size = new Option<string>("--size") { Description = "Window or target size, WxH.", DefaultValueFactory = static _ => "1280x720" };
        var path = new Option<string?>("--path") { Description = "Rendering path: forward, forward+, deferred or deferred+." };
        path.AcceptOnlyFromAmong(RenderingPaths);
        var set = SetOption();
        var stats = new Option<string?>("--stats") { Description = "Write the shadow statistics and per-frame time and allocations to this JSON file." };
        var chapter = new Option<int?>("--chapter") { Description = "Start the tour at this chapter (1 is the first)." };
        var measureFill = new Option<bool>("--measure-fill")
        {
            Description = "Count the pixels the shadow volumes rasterise, with and without scissors (draws the volumes again; printed, and written with --stats).",
        };
        var msaa = new Option<int?>("--msaa") { Description = "Anti-aliasing samples per pixel: 1 (off), 2, 4 or 8 (the forward paths; deferred ones draw without)." };
        var shadows = new Option<string>("--shadows")
        {
            Description = "on (default); off: the same frames with the shadow feature inactive; alternate: on and off in turns of 10 frames, with the cost printed at exit.",
            DefaultValueFactory = static _ => "on",
        };
        shadows.AcceptOnlyFromAmong("on", "off", "alternate");
        var volumeClamp = VolumeClampOption();
        var time = TimeOption();
        var run = new Command("run", "Play the guided tour, or open the showcase on a scene or a model.")
        {
            scene, model, headless, frames, capture, size, path, set, stats, chapter, measureFill, shadows, volumeClamp, time, msaa,
        };
        // Runs only once parsing has succeeded. The checks go from cheap value tests to those that
        // touch the disk, and the first one to throw decides the message the user sees.
        run.SetAction(result =>
        {
            var (w, h) = SizeOption.Parse(result.GetValue(size)!);
            if (result.GetValue(scene) is not null && result.GetValue(model) is not null)
            {
                throw new UsageException("--scene and --model cannot be used together.");
            }

            var startChapter = result.GetValue(chapter);
            // The pattern does not match null, so leaving out --chapter passes, while 0 or -2 is
            // refused.
            if (startChapter is < 1)
            {
                throw new UsageException("--chapter must be 1 or more.");
            }

            if (startChapter is not null && result.GetValue(model) is not null)
            {
                throw new UsageException("--chapter plays the tour; it cannot be used with --model.");
            }

            var samples = result.GetValue(msaa);
            // Null skips the check and stays null in the options, which keeps "not given" distinct
            // from an explicit 1 (off).
            if (samples is not null && !AntiAliasing.IsSampleCount(samples.Value))
            {
                throw new UsageException($"--msaa {samples} is not a sample count; give 1 (off), 2, 4 or 8.");
            }

            var frameCount = result.GetValue(frames);

            // Without a window nothing but the frame count ends the run.
            var headlessRun = new Halvex.Platform.GraphicsContextOptions { Headless = result.GetValue(headless) ? true : null }.ResolveHeadless();
            // Null does not match here either; a missing count is judged by the next check, which
            // depends on whether there is a window.
            if (frameCount is < 1)
            {
                throw new UsageException(headlessRun
                    ? $"--frames {frameCount} is not a number of frames to run; give 1 or more."
                    : $"--frames {frameCount} is not a number of frames to run; give 1 or more, or leave it out to run until the window closes.");
            }

            // Headless can come from the flag or be resolved without it, so the message names
            // whichever cause applies. With a window, a null count is allowed and the run lasts
            // until the window closes.
            if (headlessRun && frameCount is null)
            {
                throw new UsageException(result.GetValue(headless)
                    ? "--headless needs --frames N: without a window nothing would end the run."
                    : "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set), so the run is headless and needs --frames N to end.");
            }

            // Frames turns null into 0, which can only mean "no limit given" because counts below
            // 1 were refused above. ModelTime can still throw while this object is being filled,
            // before any output path is probed.
            var options = new RunOptions
            {
                Scene = result.GetValue(scene),
                Model = result.GetValue(model),
                Headless = result.GetValue(headless),
                Frames = frameCount ?? 0,
                CapturePath = result.GetValue(capture),
                Width = w,
                Height = h,
                RenderingPath = result.GetValue(path),
                Settings = result.GetValue(set) ?? [],
                StatsPath = result.GetValue(stats),
                MeasureFill = result.GetValue(measureFill),
                Shadows = result.GetValue(shadows) switch
                {
                    "off" => ShadowsMode.Off,
                    "alternate" => ShadowsMode.Alternate,
                    _ => ShadowsMode.On,
                },
                VolumeClamp = result.GetValue(volumeClamp) != "off",
                ModelTime = ModelTime(result.GetValue(time), result.GetValue(model)),
                Msaa = samples,
            };
            // Settings and output files are checked before anything starts, so a typo fails at once
            // rather than after the run.
            SettingsAssignments.Apply(new Kestrune.Runtime.StencilShadowSettings(), options.Settings);
            // Placed after the option checks because probing a path that does not exist yet
            // creates the file and deletes it again; a run refused earlier leaves the disk alone.
            CheckOutputs(("--stats", options.StatsPath), ("--capture", options.CapturePath));
            return ShowcaseApp.Run(options, startChapter, output, error);
        });
        return run;
    }

    /// <summary>Checks every output file a command was given (null: not given), and that no two are the same file.</summary>
    public static void CheckOutputs(params (string Option, string? Path)[] outputs)
    {
        // Each path is compared only with those before it, so every pair is met once: with three
        // outputs, the third is compared with the first and the second.
        for (var i = 0; i < outputs.Length; i++)
        {
            if (outputs[i].Path is not { } path)
            {
                continue;
            }

            // Must come before the comparison below: it rejects blank or malformed paths with a
            // UsageException, whereas Path.GetFullPath would throw an ArgumentException that Run
            // does not report.
            OutputFile.Check(outputs[i].Option, path);
            for (var j = 0; j < i; j++)
            {
                // Full paths are compared, so "out.json" and "./out.json" count as the same file.
                // The comparison is by exact characters and follows no links: names that differ
                // only in case, or a link and its target, count as different.
                if (outputs[j].Path is { } other && string.Equals(Path.GetFullPath(other), Path.GetFullPath(path), StringComparison.Ordinal))
                {
                    throw new UsageException($"{outputs[j].Option} and {outputs[i].Option} name the same file; one would overwrite the other.");
                }
            }
        }
    }
}
