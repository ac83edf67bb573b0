/*
 * Lists what the viewer can open and decides which files count as models. Entries feeds the picker
 * in ViewerOverlay, while IsModelFile serves both that listing and files dropped on the window
 * through ViewerSession.
 */
using Halvex.Assets;

namespace Kestrune.Showcase.Viewer;

/// <summary>The scenes and sample models the picker (F2) offers.</summary>
public static class ViewerPicker
{
    public static readonly IReadOnlyList<string> ModelExtensions = [".gltf", ".glb", ".obj"];

    /// <summary>Every scene of the assets folder, then every model file of assets/models, in name order.</summary>
    public static List<ViewerTarget> Entries()
    {
        var entries = new List<ViewerTarget>();
        foreach (var scene in Resources.SceneNames().Order(StringComparer.Ordinal))
        {
            entries.Add(ViewerTarget.ForScene(scene));
        }

        // Without a models folder the list holds scenes only. Subfolders of it are not searched.
        if (Resources.AssetsRoot is { } root && Directory.Exists(Path.Combine(root, "models")))
        {
            var models = new List<string>();
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "models")))
            {
                if (IsModelFile(file))
                {
                    models.Add(file);
                }
            }

            models.Sort(StringComparer.Ordinal);
            foreach (var model in models)
            {
                entries.Add(ViewerTarget.ForModel(model));
            }
        }

        return entries;
    }

    public static bool IsModelFile(string path)
    {
        // The extension keeps its dot, as the known ones do, and case is ignored: "ship.GLB"
        // matches, while a name without an extension matches nothing.
        var extension = Path.GetExtension(path);
        foreach (var known in ModelExtensions)
        {
            if (string.Equals(extension, known, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
