namespace Halvex.Import;

/// <summary>Options of a model import.</summary>
public sealed record ModelImportOptions
{
    /// <summary>
    /// The folder every file a model refers to (material libraries, buffers, textures) must lie in; refused
    /// otherwise, so a model cannot make the engine read files elsewhere. Null: the model file's folder.
    /// </summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Whether to compute tangents when the source has normals and UV0 but no tangents.</summary>
    public bool ComputeTangents { get; init; } = true;

    public static ModelImportOptions Default { get; } = new();
}
