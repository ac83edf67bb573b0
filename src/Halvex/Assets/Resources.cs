namespace Halvex.Assets;

/// <summary>
/// Finds assets by name under the assets folder (scenes, shaders, models, fonts, caches). The folder is the
/// nearest "assets" directory above the program or the working directory, unless set explicitly.
/// </summary>
public static class Resources
{
    private static string? assetsRoot;
    private static string? shadersRoot;
    private static bool searched;

    public static string? AssetsRoot
    {
        get
        {
            Search();
            return assetsRoot;
        }

        set
        {
            assetsRoot = value is null ? null : Path.GetFullPath(value);
            searched = true;
        }
    }

    /// <summary>The shaders folder, a sibling of the assets folder.</summary>
    public static string? ShadersRoot
    {
        get
        {
            Search();
            return shadersRoot;
        }

        set => shadersRoot = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>The assets root or a clear error when there is none.</summary>
    public static string RequireAssetsRoot() =>
        AssetsRoot ?? throw new DirectoryNotFoundException(
            $"The assets folder was not found above '{AppContext.BaseDirectory}' or '{Environment.CurrentDirectory}'.");

    /// <summary>Full path of an asset file, or null. The name may omit the extension given.</summary>
    public static string? Find(string folder, string name, string extension)
    {
        var root = AssetsRoot;
        if (root is null || name.Length == 0)
        {
            return null;
        }

        // Names come from files and the command line: keep them inside the assets folder.
        var candidate = Path.GetFullPath(Path.Combine(root, folder, name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? name : name + extension));
        var inside = Path.GetFullPath(Path.Combine(root, folder)) + Path.DirectorySeparatorChar;
        return candidate.StartsWith(inside, StringComparison.Ordinal) && File.Exists(candidate) ? candidate : null;
    }

    public static string? FindScene(string name) => Find("scenes", name, ".json");

    public static IEnumerable<string> SceneNames()
    {
        var root = AssetsRoot;
        if (root is null || !Directory.Exists(Path.Combine(root, "scenes")))
        {
            return [];
        }

        return Directory.EnumerateFiles(Path.Combine(root, "scenes"), "*.json")
            .Select(static f => Path.GetFileNameWithoutExtension(f)!)
            .Order(StringComparer.Ordinal);
    }

    private static readonly object Gate = new();

    private static void Search()
    {
        if (Volatile.Read(ref searched))
        {
            return;
        }

        lock (Gate)
        {
            if (!searched)
            {
                SearchFolders();
                Volatile.Write(ref searched, true);
            }
        }
    }

    private static void SearchFolders()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var assets = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(assets, "scenes")))
                {
                    assetsRoot = assets;
                    var shaders = Path.Combine(dir.FullName, "shaders");
                    shadersRoot ??= Directory.Exists(shaders) ? shaders : null;
                    return;
                }
            }
        }
    }
}
