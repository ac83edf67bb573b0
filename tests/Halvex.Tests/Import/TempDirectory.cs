/*
 * Creates a uniquely named folder under the system's temp path, writes test files into it, returns
 * their full paths, and deletes the whole folder on disposal.
 */
namespace Halvex.Tests.Import;

/// <summary>A scratch folder for files a test writes; removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("halvex-import-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// Creates missing parent folders first, so name may contain a subfolder, as in "models/a.obj".
    /// </summary>
    public string Write(string name, string text)
    {
        var file = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public string Write(string name, byte[] bytes)
    {
        var file = System.IO.Path.Combine(Path, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Leftover scratch files are harmless.
        }
    }
}
