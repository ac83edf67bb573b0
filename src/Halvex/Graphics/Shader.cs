namespace Halvex.Graphics;

/// <summary>
/// A shader program family read from a shader source file (format: shaders/README.md): a name, declared
/// properties with defaults, keyword sets, a render queue and a table of passes. Parsing needs no GPU;
/// programs compile on first use, per pass and keyword combination.
/// </summary>
public sealed class Shader
{
    private static readonly List<WeakReference<Shader>> AllShaders = [];
    private static readonly Lock AllGate = new();

    private readonly ShaderPass[] passes;
    private readonly HashSet<int> propertyIds;
    private readonly Dictionary<string, int> passByName;

    private Shader(ParsedShader parsed)
    {
        Name = parsed.Name;
        FilePath = parsed.File;
        RenderQueue = parsed.Queue;
        Properties = parsed.Properties;
        // Looked up per draw and per material query: a set, not a walk over the list interface.
        propertyIds = new HashSet<int>(Properties.Count);
        for (var i = 0; i < Properties.Count; i++)
        {
            propertyIds.Add(Properties[i].Id);
        }
        Code = parsed.Code;
        Defaults = new PropertySheet();
        foreach (var p in parsed.Properties)
        {
            switch (p.Type)
            {
                case ShaderPropertyType.Float:
                    Defaults.SetFloat(p.Id, p.DefaultFloat);
                    break;
                case ShaderPropertyType.Int:
                    Defaults.SetInt(p.Id, (int)p.DefaultFloat);
                    break;
                case ShaderPropertyType.Vector:
                case ShaderPropertyType.Color:
                    Defaults.SetVector(p.Id, p.DefaultVector);
                    break;
                case ShaderPropertyType.Matrix:
                    Defaults.SetMatrix(p.Id, p.DefaultMatrix);
                    break;
            }
        }

        passes = new ShaderPass[parsed.Passes.Count];
        passByName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < passes.Length; i++)
        {
            var sets = new List<string[]>(parsed.KeywordSets);
            sets.AddRange(parsed.Passes[i].KeywordSets);
            passes[i] = new ShaderPass(this, i, parsed.Passes[i], sets);
            passByName[passes[i].Name] = i;
        }

        lock (AllGate)
        {
            AllShaders.RemoveAll(static w => !w.TryGetTarget(out _));
            AllShaders.Add(new WeakReference<Shader>(this));
        }
    }

    public string Name { get; }

    /// <summary>The source file (or the virtual path given to <see cref="FromSource"/>).</summary>
    public string FilePath { get; }

    /// <summary>The default render queue of materials using this shader.</summary>
    public int RenderQueue { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    public int PassCount => passes.Length;

    public IReadOnlyList<ShaderPass> Passes => passes;

    /// <summary>Variants compiled so far over all passes.</summary>
    public int VariantCount
    {
        get
        {
            var n = 0;
            foreach (var p in passes)
            {
                n += p.VariantCount;
            }

            return n;
        }
    }

    internal List<CodeBlock> Code { get; }

    internal PropertySheet Defaults { get; }

    /// <summary>Raised on the GL thread after a variant compiled (for pipeline-state traces and warm-up lists).</summary>
    public static event Action<ShaderVariant>? VariantCompiled;

    internal static void OnVariantCompiled(ShaderVariant variant) => VariantCompiled?.Invoke(variant);

    /// <summary>The interned id of a property name; ids are stable for the process's life.</summary>
    public static int PropertyToId(string name) => NameIds.Properties.ToId(name);

    public static string IdToPropertyName(int id) => NameIds.Properties.ToName(id);

    internal static int KeywordToId(string keyword) => NameIds.Keywords.ToId(keyword);

    /// <summary>A shader by name from the registered shader folders, or null.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);

    /// <summary>Parses a shader file (no GPU work).</summary>
    public static Shader FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShaderException($"the file could not be read: {e.Message}", full, 0, null, null, inner: e);
        }

        return new Shader(ShaderParser.Parse(full, text));
    }

    /// <summary>Parses shader source; <paramref name="virtualPath"/> names it in errors and anchors includes.</summary>
    public static Shader FromSource(string source, string virtualPath = "<memory>.shader")
    {
        ArgumentNullException.ThrowIfNull(source);
        return new Shader(ShaderParser.Parse(virtualPath, source));
    }

    public ShaderPass GetPass(int index)
    {
        if ((uint)index >= (uint)passes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Shader '{Name}' has {passes.Length} passes; {index} is out of range.");
        }

        return passes[index];
    }

    /// <summary>Index of the pass with this name, or -1.</summary>
    public int FindPass(string name) => passByName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Index of the first pass whose LightMode tag matches, or -1.</summary>
    public int FindPassByLightMode(string lightMode)
    {
        for (var i = 0; i < passes.Length; i++)
        {
            if (string.Equals(passes[i].LightMode, lightMode, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    public ShaderProperty? FindProperty(string name)
    {
        for (var i = 0; i < Properties.Count; i++)
        {
            if (Properties[i].Name == name)
            {
                return Properties[i];
            }
        }

        return null;
    }

    public bool HasProperty(int id) => propertyIds.Contains(id);

    /// <summary>
    /// Compiles the variant of a pass with exactly these keywords (warm-up; keywords outside the pass's
    /// sets are ignored). Compile errors throw <see cref="ShaderException"/>.
    /// </summary>
    public ShaderVariant WarmUp(int passIndex, params string[] keywords)
    {
        var device = GraphicsDevice.RequireCurrent();
        device.CheckThread();
        return GetPass(passIndex).GetVariant(device, keywords);
    }

    /// <summary>Compiles every keyword combination of every pass.</summary>
    public void WarmUpAll()
    {
        var device = GraphicsDevice.RequireCurrent();
        device.CheckThread();
        foreach (var pass in passes)
        {
            ulong combinations = 1;
            var sets = pass.KeywordSets;
            for (var s = 0; s < sets.Count; s++)
            {
                combinations *= (ulong)sets[s].Count;
            }

            for (ulong key = 0; key < combinations; key++)
            {
                pass.GetVariant(device, key);
            }
        }
    }

    /// <summary>Deletes this shader's compiled programs; they recompile on next use.</summary>
    public void ReleasePrograms()
    {
        var device = GraphicsDevice.HasCurrent ? GraphicsDevice.Current : null;
        foreach (var p in passes)
        {
            p.ReleaseVariants(device);
        }
    }

    /// <summary>Forgets every shader's programs (the device that owned them is going away).</summary>
    internal static void ReleaseAllPrograms()
    {
        lock (AllGate)
        {
            foreach (var w in AllShaders)
            {
                if (w.TryGetTarget(out var shader))
                {
                    shader.ReleasePrograms();
                }
            }
        }
    }

    public override string ToString() => $"Shader '{Name}'";
}
