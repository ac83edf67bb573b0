namespace Halvex.IO;

/// <summary>
/// The path a name really reaches once every link on the way is followed, the way the system follows them
/// (a ".." after a link climbs from the link's target, not from the folder that holds the link). Tests of
/// "inside this folder" must compare these: a link inside a folder may point anywhere.
/// </summary>
public static class RealPath
{
    // As the system's own limit on links met while resolving one name.
    private const int MaxLinks = 40;

    /// <summary>The real path of <paramref name="path"/>; parts that do not exist are kept as written.</summary>
    /// <exception cref="IOException">The links form a loop or a chain longer than 40.</exception>
    public static string Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? string.Empty;

        // Components still to walk, the next one last.
        var pending = new List<string>();
        Push(pending, full[root.Length..]);
        var current = root;
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part.Length == 0 || part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            var target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new IOException($"'{path}' has too many levels of links.");
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? current;
                target = target[current.Length..];
            }

            Push(pending, target);
        }

        return current;
    }

    /// <summary>True when <paramref name="path"/>, links followed, lies inside <paramref name="folder"/>, links followed.</summary>
    public static bool IsInside(string path, string folder)
    {
        var real = Of(path);
        var inside = Path.TrimEndingDirectorySeparator(Of(folder)) + Path.DirectorySeparatorChar;
        return real.StartsWith(inside, StringComparison.Ordinal);
    }

    private static void Push(List<string> pending, string relative)
    {
        var parts = relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Add(parts[i]);
        }
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part that cannot be inspected is no link we could follow; opening it fails on its own.
            return null;
        }
    }
}
