using Halvex.IO;

namespace Halvex.Import;

/// <summary>
/// Resolves file references found inside model files. A model is outside input: a reference may only name a
/// file below the resource root, never an absolute path, a drive, a URL or a path that climbs out.
/// </summary>
internal static class ImportPaths
{
    public static string RootFor(string modelPath, ModelImportOptions options) =>
        Path.GetFullPath(options.ResourceRoot ?? Path.GetDirectoryName(Path.GetFullPath(modelPath)) ?? ".");

    /// <summary>The full path of <paramref name="reference"/> relative to <paramref name="baseDirectory"/>, or null
    /// with the reason when it is refused.</summary>
    public static string? Resolve(string root, string baseDirectory, string reference, out string? problem)
    {
        problem = null;
        var cleaned = reference.Trim().Trim('"').Replace('\\', '/');
        if (cleaned.Length == 0)
        {
            problem = "the file name is empty";
            return null;
        }

        if (Path.IsPathRooted(cleaned) || cleaned.Contains(':'))
        {
            problem = $"'{reference}' is not a relative path";
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(baseDirectory, cleaned));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            problem = $"'{reference}' lies outside the model's folder {root}";
            return null;
        }

        // A link inside the folder may point anywhere: the file that would really be read must be inside too,
        // and that very path is what the caller reads.
        string real;
        try
        {
            real = RealPath.Of(full);
            if (!RealPath.IsInside(real, root))
            {
                problem = $"'{reference}' links to a file outside the model's folder {root}";
                return null;
            }
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }

        return real;
    }
}
