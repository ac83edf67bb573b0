namespace Halvex.Scenes.Serialization;

/// <summary>
/// What one scene load has built so far, its own files and their includes together, against the most one
/// scene may have. Includes multiply what they include and every generated mesh is built anew for each
/// copy, so a few small files could otherwise ask for more objects or geometry than any device can draw.
/// </summary>
public sealed class SceneLoadBudget
{
    /// <summary>Most objects one load may build.</summary>
    public const int MaxObjects = 20_000;

    /// <summary>
    /// Most vertices all the generated meshes of one load may have together: two of the largest one mesh
    /// may be (the whole tour generates about 61 000).
    /// </summary>
    public const long MaxGeneratedVertices = 8_000_000;

    /// <summary>Most indices all the generated meshes of one load may have together (the tour: about 321 000).</summary>
    public const long MaxGeneratedIndices = 24_000_000;

    internal SceneLoadBudget()
    {
    }

    public int Objects { get; private set; }

    public long GeneratedVertices { get; private set; }

    public long GeneratedIndices { get; private set; }

    /// <summary>Counts one more object; the error (at the object that passed the limit) when it is one too many.</summary>
    internal void ChargeObject(JsonFields fields, string? field)
    {
        if (++Objects <= MaxObjects)
        {
            return;
        }

        var problem = $"the scene and the files it includes build more than {MaxObjects} objects, the most one scene may have; include fewer copies.";
        throw field is null ? fields.Error(problem) : fields.Error(field, problem);
    }

    /// <summary>Counts a generated mesh's vertices and indices; the error naming its field when the load passes the limits.</summary>
    internal void ChargeGenerated(JsonFields fields, string field, int vertices, int indices)
    {
        GeneratedVertices += vertices;
        GeneratedIndices += indices;
        if (GeneratedVertices > MaxGeneratedVertices || GeneratedIndices > MaxGeneratedIndices)
        {
            throw fields.Error(
                field,
                $"with this mesh the scene and the files it includes generate {GeneratedVertices:N0} vertices and {GeneratedIndices:N0} indices; one scene may generate at most {MaxGeneratedVertices:N0} vertices and {MaxGeneratedIndices:N0} indices.");
        }
    }
}
