namespace Halvex.Import;

/// <summary>A model file could not be imported; names the file, and the line and mesh when known.</summary>
public sealed class ModelImportException : Exception
{
    public ModelImportException(string filePath, string problem, int line = 0, string? meshName = null, Exception? inner = null)
        : base(Format(filePath, problem, line, meshName), inner)
    {
        FilePath = filePath;
        Problem = problem;
        Line = line;
        MeshName = meshName;
    }

    public string FilePath { get; }

    /// <summary>What failed, without the location.</summary>
    public string Problem { get; }

    /// <summary>1-based line of a text format, or 0.</summary>
    public int Line { get; }

    public string? MeshName { get; }

    private static string Format(string filePath, string problem, int line, string? meshName)
    {
        var where = line > 0 ? $"{filePath}({line})" : filePath;
        var mesh = meshName is null ? string.Empty : $" mesh '{meshName}':";
        return $"{where}:{mesh} {problem}";
    }
}
