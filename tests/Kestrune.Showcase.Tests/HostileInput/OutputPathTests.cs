/*
 * Runs the command line against output paths that cannot be written and checks the exit code, the
 * error text and what is left on disk. Refusals known up front go through Timed.Run, in-process,
 * and expect the exact error lines. Failures while writing, and the creation of folders, go
 * through Timed.App, which starts the app as its own process. The tests share one temporary folder
 * field, which holds the inputs and most of the output targets; SmallScene supplies the scene for
 * the runs that really render.
 */
using System.Text.Json;
using Kestrune.Showcase.Tests.Cli;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// Output files the commands cannot write: refused before any work starts, in one line, with nothing
/// written; and when writing fails at the end (a full disk), the other outputs are still kept and the run
/// says which one failed.
/// </summary>
[Collection(CommandLineCollection.Name)]
public sealed class OutputPathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row of a theory starts
    /// with its own folder and the directory listing checked below holds nothing from other cases.
    /// </summary>
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    // case, arguments ({dir} is a temporary folder, {file} a file in it), what the one line says
    public static TheoryData<string, string, string> RefusedPaths() => new()
    {
        { "capture is a folder", "run --headless --frames 1 --capture {dir}", "kestrune: --capture '{dir}' is a folder; name a file in it." },
        { "stats ends in a slash", "run --headless --frames 1 --stats {dir}/out/", "kestrune: --stats '{dir}/out/' is a folder; name a file in it." },
        { "parent is a file", "run --headless --frames 1 --capture {file}/shot.png", "kestrune: --capture '{file}/shot.png': '{file}' is a file, not a folder." },
        { "grandparent is a file", "run --headless --frames 1 --stats {file}/a/b.json", "kestrune: --stats '{file}/a/b.json': '{file}' is a file, not a folder." },
        { "missing folder outside the working directory", "run --headless --frames 1 --capture {dir}/no/such/shot.png", "kestrune: --capture '{dir}/no/such/shot.png': the folder '{dir}/no/such' does not exist." },
        { "name too long", "run --headless --frames 1 --capture {dir}/" + new string('n', 300) + ".png", "kestrune: --capture: the file name is 304 bytes long; at most 255 are allowed." },
        { "both outputs one file", "run --headless --frames 1 --stats {dir}/x --capture {dir}/x", "kestrune: --stats and --capture name the same file; one would overwrite the other." },
        { "verify diff is a folder", "verify --diff {dir}/pictures.png", "kestrune: --diff '{dir}/pictures.png' is a folder; name a file in it." },
        { "verify diff in a missing folder", "verify --diff {dir}/none/d.png", "kestrune: --diff '{dir}/none/d.png': the folder '{dir}/none' does not exist." },
        { "cache output is a folder", "cache build --scene stone-garden --output {dir}", "kestrune: --output '{dir}' is a folder; name a file in it." },
        { "cache output under a file", "cache build --scene stone-garden --output {file}/c.bin", "kestrune: --output '{file}/c.bin': '{file}' is a file, not a folder." },
    };

    /// <summary>
    /// Every row expects exit code 1 and exactly one error line. For the overlong name the expected
    /// number is 300 letters plus the 4 characters of ".png", 304 bytes against the allowed 255.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void A_path_that_cannot_be_written_is_refused_before_the_work_starts(string because, string arguments, string message)
    {
        // A directory with a picture's name, so the "--diff {dir}/pictures.png" row meets a folder
        // although the extension suggests a file. It exists in every row and therefore belongs to
        // the expected listing at the end.
        Directory.CreateDirectory(Path.Combine(folder.Path, "pictures.png"));
        var file = folder.Write("plain.txt", "keep me");
        // Applied to the arguments and to the expected message alike, so both carry the same real
        // paths. The arguments are split at spaces after filling, so the temporary path must not
        // contain one.
        string Fill(string text) => text.Replace("{dir}", folder.Path, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal);

        var run = Timed.Run(Fill(arguments).Split(' '));

        Assert.True(run.ExitCode == 1, $"{because}: exit {run.ExitCode}");
        Assert.Equal([Fill(message)], run.ErrorLines);
        Assert.Empty(run.OutputLines);
        Assert.Equal("keep me", File.ReadAllText(file));
        // Nothing may have been added, not even an empty output or a parent folder such as "none"
        // or "no/such". Enumeration order is not guaranteed, hence the ordinal sort before
        // comparing.
        Assert.Equal(["pictures.png", "plain.txt"], Directory.EnumerateFileSystemEntries(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The platform attribute informs the analyzer about the Unix-only call below; it does not skip
    /// the test on other systems. Skipping for root is the work of NotRootFact.
    /// </summary>
    [NotRootFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_read_only_file_is_refused_and_left_as_it_was()
    {
        var file = folder.Write("locked.json", "old");
        // Leaves the owner the read bit alone: opening for writing fails, while the test can still
        // read the content back at the end.
        File.SetUnixFileMode(file, UnixFileMode.UserRead);

        var run = Timed.Run("run", "--headless", "--frames", "1", "--stats", file);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal([$"kestrune: --stats '{file}' cannot be written: permission denied."], run.ErrorLines);
        Assert.Equal("old", File.ReadAllText(file));
    }

    [Fact]
    public void Frames_must_be_a_positive_count_and_a_headless_run_needs_one()
    {
        // Zero and a negative number are refused with the value quoted; leaving the option out has
        // a message of its own, because a headless run has no window to close.
        foreach (var (arguments, message) in new[]
        {
            ("--headless --frames 0", "kestrune: --frames 0 is not a number of frames to run; give 1 or more."),
            ("--headless --frames -5", "kestrune: --frames -5 is not a number of frames to run; give 1 or more."),
            ("--headless", "kestrune: --headless needs --frames N: without a window nothing would end the run."),
        })
        {
            var run = Timed.Run(["run", .. arguments.Split(' ')]);
            Assert.True(run.ExitCode == 1, arguments);
            Assert.Equal([message], run.ErrorLines);
        }
    }

    /// <summary>
    /// /dev/full is a Linux device that can be opened but fails writes with "no space left". The
    /// path therefore gets past the checks made before the run, and the error appears only when the
    /// finished output is written.
    /// </summary>
    [Fact]
    public void A_full_disk_loses_only_the_output_it_hit()
    {
        var scene = folder.Write("small.json", SmallScene);
        var stats = Path.Combine(folder.Path, "stats.json");
        var capture = Path.Combine(folder.Path, "shot.png");

        // The capture cannot be written: the statistics are still there, and the run fails saying why.
        var run = Timed.App(["run", "--headless", "--frames", "3", "--size", "64x64", "--scene", scene, "--stats", stats, "--capture", "/dev/full"]);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("kestrune: the capture could not be written to '/dev/full': No space left on device.", run.ErrorLines);
        // Lines of a .NET stack trace begin with "   at ", so this shows that the failure was
        // reported as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        using (var json = JsonDocument.Parse(File.ReadAllText(stats)))
        {
            // Parsing proves the statistics are complete JSON and not cut short; the three entries
            // match --frames 3.
            Assert.Equal(3, json.RootElement.GetProperty("frames").GetArrayLength());
        }

        // The other way round: the picture is kept.
        run = Timed.App(["run", "--headless", "--frames", "3", "--size", "64x64", "--scene", scene, "--stats", "/dev/full", "--capture", capture]);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("kestrune: the statistics could not be written to '/dev/full': No space left on device.", run.ErrorLines);
        // The first four bytes of the PNG signature. The range throws if the capture has fewer
        // than four bytes, so an empty file fails here too.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(capture)[..4]);
    }

    [Fact]
    public void A_missing_folder_inside_the_working_directory_is_made()
    {
        var scene = folder.Write("small.json", SmallScene);

        // The capture path is relative and resolves against the working directory passed first.
        // Both "shots" and "shots/day" are missing, so two levels have to be made; the same gap
        // under an absolute path outside the working directory is refused in the table above.
        var run = Timed.App(folder.Path, ["run", "--headless", "--frames", "2", "--size", "64x64", "--scene", scene, "--capture", "shots/day/one.png"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("wrote shots/day/one.png", run.Output, StringComparison.Ordinal);
        // Length throws when the file does not exist, so this one check covers both presence and
        // content.
        Assert.True(new FileInfo(Path.Combine(folder.Path, "shots", "day", "one.png")).Length > 0);
    }

    /// <summary>A camera, a sun, a ground and a box: the smallest scene with a shadow.</summary>
    internal const string SmallScene = """
        {
          "meshes": { "ground": { "generator": "plane", "width": 8, "depth": 8 }, "box": { "generator": "cube" } },
          "materials": { "plain": { "color": [0.8, 0.8, 0.8] } },
          "objects": [
            { "name": "Main Camera", "position": [0, 4, -6], "lookAt": [0, 0, 0], "components": [ { "type": "Camera" } ] },
            { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light", "kind": "directional" } ] },
            { "name": "Ground", "components": [ { "type": "MeshRenderer", "mesh": "ground", "materials": ["plain"], "castShadows": "off" } ] },
            { "name": "Box", "position": [0, 0.5, 0], "components": [ { "type": "MeshRenderer", "mesh": "box", "materials": ["plain"] } ] }
          ]
        }
        """;
}
