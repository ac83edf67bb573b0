namespace Halvex.Graphics;

/// <summary>
/// The shaders <see cref="Shader.Find"/> and <see cref="ComputeShader.Find"/> know: every *.shader and
/// *.compute file under the registered folders (searched recursively, parsed when the folder is added).
/// Registered folders are also where #include looks after the including file's own folder.
/// </summary>
public static class ShaderRegistry
{
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> ComputeFiles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ComputeShader> Computes = new(StringComparer.Ordinal);
    private static readonly List<string> Folders = [];
    private static readonly Lock Gate = new();

    /// <summary>Folders registered so far, in order.</summary>
    public static IReadOnlyList<string> IncludeFolders
    {
        get
        {
            lock (Gate)
            {
                return [.. Folders];
            }
        }
    }

    /// <summary>
    /// Registers a folder: parses every shader file in it (errors throw, naming the file) and indexes
    /// compute files by name (the file name without extension, and the path relative to the folder).
    /// A later folder's shader replaces an earlier one of the same name.
    /// </summary>
    public static void AddFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"Shader folder '{full}' does not exist.");
        }

        var parsed = new List<Shader>();
        foreach (var file in Directory.EnumerateFiles(full, "*.shader", SearchOption.AllDirectories))
        {
            parsed.Add(Shader.FromFile(file));
        }

        lock (Gate)
        {
            if (!Folders.Contains(full))
            {
                Folders.Add(full);
            }

            foreach (var shader in parsed)
            {
                Shaders[shader.Name] = shader;
            }

            foreach (var file in Directory.EnumerateFiles(full, "*.compute", SearchOption.AllDirectories))
            {
                var relative = Path.ChangeExtension(Path.GetRelativePath(full, file), null).Replace('\\', '/');
                ComputeFiles[relative] = file;
                ComputeFiles[Path.GetFileNameWithoutExtension(file)] = file;
            }
        }
    }

    /// <summary>Adds a shader made elsewhere (e.g. from source) under its name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Gate)
        {
            Shaders[shader.Name] = shader;
        }
    }

    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            return Shaders.TryGetValue(name, out var s) ? s : null;
        }
    }

    /// <summary>A compute shader by file name (without extension) or relative path; parsed once.</summary>
    public static ComputeShader? FindCompute(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string? file;
        lock (Gate)
        {
            if (Computes.TryGetValue(name, out var cached))
            {
                return cached;
            }

            if (!ComputeFiles.TryGetValue(name, out file))
            {
                return null;
            }
        }

        var compute = ComputeShader.FromFile(file);
        lock (Gate)
        {
            Computes[name] = compute;
        }

        return compute;
    }

    public static IReadOnlyCollection<Shader> All
    {
        get
        {
            lock (Gate)
            {
                return [.. Shaders.Values];
            }
        }
    }

    /// <summary>Forgets every folder and shader (tests).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Shaders.Clear();
            ComputeFiles.Clear();
            Computes.Clear();
            Folders.Clear();
        }
    }

    /// <summary>
    /// The repository's shaders folder: the nearest "shaders" folder holding README.md in the given
    /// directory or one of its parents (for tools and tests started from a build folder).
    /// </summary>
    public static string? LocateShadersFolder(string? startDirectory = null)
    {
        var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory);
        while (dir is not null)
        {
            var candidate = Path.Combine(dir.FullName, "shaders");
            if (File.Exists(Path.Combine(candidate, "README.md")))
            {
                return candidate;
            }

            dir = dir.Parent;
        }

        return null;
    }
}
