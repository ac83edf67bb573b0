using Halvex.Import;

namespace Halvex.Assets;

/// <summary>Imported models by full path, so scenes that reference a model many times import it once.</summary>
public static class ModelCache
{
    private static readonly Dictionary<string, ModelAsset> Models = new(StringComparer.Ordinal);

    public static ModelAsset Load(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Models.TryGetValue(full, out var model))
        {
            model = ModelImporter.Import(full, new ModelImportOptions { ResourceRoot = Path.GetDirectoryName(full) });
            Models[full] = model;
        }

        return model;
    }

    public static void Clear() => Models.Clear();
}
