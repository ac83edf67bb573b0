using System.Text;
using Halvex.Diagnostics;
using Halvex.IO;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// A file a command writes (--capture, --stats, --diff, --output). The path is checked before the work starts,
/// so a folder, a missing folder or a read-only file fails at once in one line instead of after a long run;
/// the write itself reports a failure (a full disk) in one line and leaves the command's other outputs alone.
/// Missing folders are made only inside the working directory: a typo elsewhere is not turned into a tree.
/// </summary>
public static class OutputFile
{
    // Longest file name (bytes) and path most file systems take; longer ones fail with a less helpful message.
    private const int MaxNameBytes = 255;
    private const int MaxPathBytes = 4095;

    /// <summary>Checks that <paramref name="path"/> can be written; throws a <see cref="UsageException"/> saying why not.</summary>
    /// <param name="option">The option that named the file, for the message ("--capture").</param>
    public static void Check(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new UsageException($"{option} needs a file name.");
        }

        var shown = TerminalText.Escape(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} '{shown}' is not a valid path.");
        }

        if (path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar) || Directory.Exists(full))
        {
            throw new UsageException($"{option} '{shown}' is a folder; name a file in it.");
        }

        var name = Path.GetFileName(full);
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            throw new UsageException($"{option}: the file name is {Encoding.UTF8.GetByteCount(name)} bytes long; at most {MaxNameBytes} are allowed.");
        }

        if (Encoding.UTF8.GetByteCount(full) > MaxPathBytes)
        {
            throw new UsageException($"{option}: the path is {Encoding.UTF8.GetByteCount(full)} bytes long; at most {MaxPathBytes} are allowed.");
        }

        var folder = Path.GetDirectoryName(full) ?? full;
        if (!Directory.Exists(folder))
        {
            CheckMissingFolder(option, shown, folder);
            return;
        }

        Probe(option, shown, full);
    }

    /// <summary>
    /// Writes the file through <paramref name="write"/>, making its folder when <see cref="Check"/> allowed that.
    /// Returns false after one line on <paramref name="error"/> when it cannot be written.
    /// </summary>
    /// <param name="what">What the file holds, for the messages ("the statistics").</param>
    public static bool TryWrite(string path, string what, Action<Stream> write, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                if (!InsideWorkingDirectory(folder))
                {
                    throw new DirectoryNotFoundException($"the folder '{TerminalText.Escape(folder)}' does not exist");
                }

                Directory.CreateDirectory(folder);
            }

            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            write(stream);
            stream.Flush(flushToDisk: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"kestrune: {what} could not be written to '{TerminalText.Escape(path)}': {Reason(e, path)}.");
            return false;
        }
    }

    // The system's reason without the path it appends (the message names the file already).
    private static string Reason(Exception e, string path)
    {
        var text = e.Message;
        foreach (var shown in new[] { path, Path.GetFullPath(path) })
        {
            var suffix = $" : '{shown}'";
            if (text.EndsWith(suffix, StringComparison.Ordinal))
            {
                text = text[..^suffix.Length];
            }
        }

        return TerminalText.Escape(text.TrimEnd('.', ' '));
    }

    // Links followed, so a link in the working directory does not lead the new folders elsewhere.
    // A loop of links is no place to make folders in.
    private static bool InsideWorkingDirectory(string folder)
    {
        try
        {
            return RealPath.IsInside(folder, Environment.CurrentDirectory);
        }
        catch (IOException)
        {
            return false;
        }
    }

    // A folder that does not exist: refused outside the working directory; inside it, made when writing,
    // as long as nothing on the way is a file.
    private static void CheckMissingFolder(string option, string shown, string folder)
    {
        var existing = folder;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                throw new UsageException($"{option} '{shown}': '{TerminalText.Escape(existing)}' is a file, not a folder.");
            }

            var parent = Path.GetDirectoryName(existing);
            if (parent is null)
            {
                break;
            }

            existing = parent;
        }

        if (!InsideWorkingDirectory(folder))
        {
            throw new UsageException($"{option} '{shown}': the folder '{TerminalText.Escape(folder)}' does not exist.");
        }
    }

    // Opens the file for writing the way the command will later, without changing it: an existing file is
    // opened and left as it is, a new one is created and removed again.
    private static void Probe(string option, string shown, string full)
    {
        try
        {
            if (File.Exists(full))
            {
                using var existing = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                return;
            }

            using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
            }

            File.Delete(full);
        }
        catch (UnauthorizedAccessException)
        {
            throw new UsageException($"{option} '{shown}' cannot be written: permission denied.");
        }
        catch (PathTooLongException)
        {
            throw new UsageException($"{option} '{shown}': the name is too long for the file system.");
        }
        catch (IOException e)
        {
            throw new UsageException($"{option} '{shown}' cannot be written: {Reason(e, full)}.");
        }
    }
}
