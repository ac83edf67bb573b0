namespace Halvex.Import;

/// <summary>
/// A mesh the import left out because its data is bad (an index out of range, a non-finite value, a
/// malformed statement), with where the fault is. The model's other meshes imported normally.
/// </summary>
public sealed class ModelProblem
{
    public ModelProblem(string filePath, string meshName, string problem, int line = 0, int meshIndex = -1, int primitive = -1)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(meshName);
        ArgumentNullException.ThrowIfNull(problem);
        FilePath = filePath;
        MeshName = meshName;
        Problem = problem;
        Line = line;
        MeshIndex = meshIndex;
        Primitive = primitive;
        Message = Format();
    }

    public string FilePath { get; }

    /// <summary>The name of the mesh that was left out.</summary>
    public string MeshName { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    /// <summary>1-based line of the first fault in a text format (OBJ), or 0.</summary>
    public int Line { get; }

    /// <summary>The mesh's index in the file's own mesh list (glTF), or -1.</summary>
    public int MeshIndex { get; }

    /// <summary>The primitive that holds the fault (glTF), or -1.</summary>
    public int Primitive { get; }

    /// <summary>The whole message: file, line or mesh and primitive index, mesh name and problem.</summary>
    public string Message { get; }

    /// <summary>How many of the model's imported meshes come before this one in the file, so a reader
    /// can tell whether the file's first mesh is among the failed ones.</summary>
    internal int MeshesBefore { get; init; }

    public override string ToString() => Message;

    private string Format()
    {
        var where = Line > 0 ? $"{FilePath}({Line})" : FilePath;
        var mesh = MeshIndex >= 0 ? $"mesh {MeshIndex} '{MeshName}'" : $"mesh '{MeshName}'";
        var primitive = Primitive >= 0 ? $", primitive {Primitive}" : string.Empty;
        return $"{where}: {mesh}{primitive}: {Problem.TrimEnd('.')}; the mesh is not imported.";
    }
}
