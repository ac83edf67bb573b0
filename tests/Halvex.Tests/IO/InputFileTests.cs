/*
 * Runs InputFile against real files, a link, a pipe, a folder and a device, and pins both the
 * exception type and the message text. xUnit builds a new instance for each test case, so each one
 * works in its own temporary folder, root, which Dispose deletes with its content. Big, Link and
 * Fifo create their input there and return its path; /dev/zero is the one input outside it.
 */
using System.Diagnostics;
using Halvex.IO;

namespace Halvex.Tests.IO;

/// <summary>Outside files are read only when they are regular files within their limit, and fail saying so.</summary>
public sealed class InputFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("halvex-inputfile-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_regular_file_within_its_limit_reads_whole_and_a_larger_one_fails_stating_the_limit()
    {
        var file = Path.Combine(root, "a.txt");
        File.WriteAllText(file, "line one\nline two\n");
        // Each line is 8 characters and a newline, so the file has 2 * 9 = 18 bytes: a limit equal
        // to the size still passes.
        Assert.Equal(18, InputFile.ReadAllBytes(file, 18).Length);
        Assert.Equal(["line one", "line two"], InputFile.ReadAllLines(file, 1024));

        var e = Assert.Throws<InputFileException>(() => InputFile.ReadAllText(file, 16));
        Assert.Equal($"'{file}' has 18 bytes, more than the 16 bytes a file of this kind may have.", e.Message);
        Assert.Contains("more than the 1 KiB", Assert.Throws<InputFileException>(() => InputFile.Check(Big(2048), 1024)).Message);
    }

    public static TheoryData<string, string> NotFiles => new()
    {
        // what, the kind named in the message
        { "/dev/zero", "a device" },
        { "a link to /dev/zero", "a device" },
        { "a pipe", "a pipe" },
        { "a folder", "a folder" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Devices_pipes_and_folders_fail_at_once_without_being_opened(string what, string kind)
    {
        var path = what switch
        {
            "/dev/zero" => "/dev/zero",
            "a link to /dev/zero" => Link("zero.obj", "/dev/zero"),
            "a pipe" => Fifo("pipe.obj"),
            _ => Directory.CreateDirectory(Path.Combine(root, "folder.obj")).FullName,
        };

        // A pipe that were opened would wait for a writer: the test would hang, not fail.
        var e = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes(path, InputFile.ModelLimit));
        // The path is quoted as it was passed in, so the link case names the link but gives the
        // kind of its target.
        Assert.Equal($"'{path}' is not a regular file ({kind}); only regular files of at most 1 GiB are read.", e.Message);
        Assert.IsAssignableFrom<IOException>(e);
    }

    [Fact]
    public void A_missing_file_is_not_found()
    {
        Assert.Throws<FileNotFoundException>(() => InputFile.ReadAllBytes(Path.Combine(root, "missing.obj"), 10));
    }

    private string Big(int bytes)
    {
        var file = Path.Combine(root, "big.bin");
        File.WriteAllBytes(file, new byte[bytes]);
        return file;
    }

    private string Link(string name, string target)
    {
        var link = Path.Combine(root, name);
        File.CreateSymbolicLink(link, target);
        return link;
    }

    private string Fifo(string name)
    {
        var file = Path.Combine(root, name);
        // Needs the mkfifo program on the PATH. The argument list spares quoting the path, and
        // ExitCode can be read only after the process has ended.
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [file]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return file;
    }
}
