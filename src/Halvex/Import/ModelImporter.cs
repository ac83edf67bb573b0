/*
 * Chooses the importer by the file name's extension alone, lower-cased so that "CHAIR.OBJ" works
 * too. The content is not looked at, and an unknown or missing extension throws before the file is
 * opened.
 */
namespace Halvex.Import;

/// <summary>Imports a model file by its extension: .obj, .gltf or .glb.</summary>
public static class ModelImporter
{
    public static ModelAsset Import(string path, ModelImportOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".obj" => ObjImporter.Import(path, options),
            ".gltf" or ".glb" => GltfImporter.Import(path, options),
            var other => throw new ModelImportException(path, $"'{other}' is not a model format the engine reads (.obj, .gltf, .glb)"),
        };
    }
}
