using System.Diagnostics;
using System.Text;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>A temporary folder that a corpus case fills with the files it runs the app on.</summary>
public sealed class HostileFiles : IDisposable
{
    public HostileFiles()
    {
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrune-hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    public string Write(string name, string text)
    {
        var file = Path(name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public string Write(string name, byte[] bytes)
    {
        var file = Path(name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>A file written line by line, for the large generated ones.</summary>
    public string WriteLines(string name, IEnumerable<string> lines)
    {
        var file = Path(name);
        using var writer = new StreamWriter(file, append: false, new UTF8Encoding(false), 1 << 16);
        foreach (var line in lines)
        {
            writer.Write(line);
            writer.Write('\n');
        }

        return file;
    }

    public string Link(string name, string target)
    {
        var file = Path(name);
        File.CreateSymbolicLink(file, target);
        return file;
    }

    /// <summary>A named pipe: opening it for reading waits for a writer that never comes.</summary>
    public string Fifo(string name)
    {
        var file = Path(name);
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [file]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.True(mkfifo.ExitCode == 0 && File.Exists(file), "mkfifo could not make " + file);
        return file;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A child killed at its time limit may still hold a file for a moment; the folder is in temp.
        }
    }
}
