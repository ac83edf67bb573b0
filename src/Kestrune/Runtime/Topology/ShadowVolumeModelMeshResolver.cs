using Halvex.Assets;
using Halvex.Import;
using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// Mesh references into the model files (.obj, .gltf, .glb) under the assets folder, resolved through the
/// engine's model cache, so a reference finds the very mesh objects the loaded scenes draw. References come
/// from a file, so only plain relative paths that stay inside the assets folder are followed.
/// </summary>
public sealed class ShadowVolumeModelMeshResolver : IShadowVolumeMeshResolver
{
    private static readonly string[] ModelExtensions = [".obj", ".gltf", ".glb"];

    private readonly string? assetsRoot;
    private readonly Dictionary<Mesh, ShadowVolumeMeshReference> references = new(ReferenceEqualityComparer.Instance);

    /// <param name="assetsRoot">The assets folder; null for the engine's (<see cref="Resources.AssetsRoot"/>).</param>
    public ShadowVolumeModelMeshResolver(string? assetsRoot = null)
    {
        this.assetsRoot = assetsRoot is null ? null : Path.GetFullPath(assetsRoot);
    }

    private string? Root => assetsRoot ?? Resources.AssetsRoot;

    /// <summary>
    /// True for a path the resolver follows: relative, forward slashes, no empty, "." or ".." segments, and a
    /// model file extension.
    /// </summary>
    public static bool IsValidAssetPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024 || path.Contains('\\') || path.Contains(':') || path.Contains('\0')
            || path.StartsWith('/') || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        var extension = Path.GetExtension(path);
        foreach (var allowed in ModelExtensions)
        {
            if (string.Equals(extension, allowed, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    public Mesh? Resolve(ShadowVolumeMeshReference reference)
    {
        if (reference.IsEmpty || reference.MeshIndex < 0 || !TryGetFullPath(reference.AssetPath, out var full))
        {
            return null;
        }

        ModelAsset model;
        try
        {
            model = ModelCache.Load(full);
        }
        catch (Exception e) when (e is ModelImportException or IOException or UnauthorizedAccessException)
        {
            // A model that no longer imports leaves the entry to fingerprint lookups.
            return null;
        }

        Remember(reference.AssetPath, model);
        if (reference.MeshIndex >= model.Meshes.Count)
        {
            return null;
        }

        var mesh = model.Meshes[reference.MeshIndex].Mesh;
        return string.Equals(mesh.Name, reference.MeshName, StringComparison.Ordinal) ? mesh : null;
    }

    public bool TryGetReference(Mesh mesh, out ShadowVolumeMeshReference reference)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return references.TryGetValue(mesh, out reference);
    }

    /// <summary>
    /// Loads the model at <paramref name="modelPath"/> through the model cache (the same objects the scenes
    /// use) and remembers a reference for each of its meshes. False when the file is not a model inside the
    /// assets folder; import failures throw as they do for scenes.
    /// </summary>
    public bool Track(string modelPath)
    {
        ArgumentNullException.ThrowIfNull(modelPath);
        var root = Root;
        if (root is null)
        {
            return false;
        }

        var full = Path.GetFullPath(Path.IsPathRooted(modelPath) ? modelPath : Path.Combine(root, modelPath));
        var relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
        if (!IsValidAssetPath(relative) || !TryGetFullPath(relative, out var confirmed) || confirmed != full)
        {
            return false;
        }

        Remember(relative, ModelCache.Load(full));
        return true;
    }

    private void Remember(string assetPath, ModelAsset model)
    {
        for (var i = 0; i < model.Meshes.Count; i++)
        {
            var mesh = model.Meshes[i].Mesh;
            references[mesh] = new ShadowVolumeMeshReference(assetPath, i, mesh.Name);
        }
    }

    private bool TryGetFullPath(string assetPath, out string full)
    {
        full = string.Empty;
        var root = Root;
        if (root is null || !IsValidAssetPath(assetPath))
        {
            return false;
        }

        var rootWithSeparator = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(root, assetPath));
        if (!candidate.StartsWith(rootWithSeparator, StringComparison.Ordinal) || !File.Exists(candidate))
        {
            return false;
        }

        full = candidate;
        return true;
    }
}
