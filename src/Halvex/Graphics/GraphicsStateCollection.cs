using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halvex.Graphics;

/// <summary>
/// A record of the shader variants and the graphics states (variant with the render state of a draw) an
/// app used: traced while drawing, saved to and loaded from a JSON file, and warmed up at start-up, which
/// compiles and links every recorded variant before the first frame needs it (variants otherwise compile
/// on first use, mid-frame), and the compute kernels compiled while tracing. OpenGL has no pipeline objects to pre-create beyond the linked programs, so
/// warming a state is warming its program; the states are kept so a trace says what was drawn.
/// </summary>
public sealed class GraphicsStateCollection
{
    public const int FormatVersion = 1;

    private readonly List<VariantRecord> variants = new(64);
    private readonly Dictionary<VariantRecord, int> variantIndex = new(64);
    private readonly HashSet<(int Variant, RenderState State)> states = new(256);
    private readonly List<(int Variant, RenderState State)> stateOrder = new(256);
    private readonly Dictionary<ShaderVariant, int> seen = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<(string Shader, string Kernel)> kernels = new(16);

    /// <summary>The collection draws are recorded into; null when nothing traces.</summary>
    internal static GraphicsStateCollection? Tracing { get; private set; }

    public bool IsTracing => ReferenceEquals(Tracing, this);

    /// <summary>Shader variants, compute kernels included.</summary>
    public int VariantCount => variants.Count + kernels.Count;

    public int GraphicsStateCount => stateOrder.Count;

    /// <summary>Starts recording every draw's variant and render state; false when another collection traces.</summary>
    public bool BeginTrace()
    {
        if (Tracing is not null && !IsTracing)
        {
            return false;
        }

        Tracing = this;
        return true;
    }

    public void EndTrace()
    {
        if (IsTracing)
        {
            Tracing = null;
        }
    }

    internal void Record(ShaderVariant variant, in RenderState state)
    {
        if (!seen.TryGetValue(variant, out var index))
        {
            var record = new VariantRecord(variant.Shader.Name, variant.PassIndex, string.Join(' ', variant.Keywords));
            if (!variantIndex.TryGetValue(record, out index))
            {
                index = variants.Count;
                variants.Add(record);
                variantIndex.Add(record, index);
            }

            seen.Add(variant, index);
        }

        if (states.Add((index, state)))
        {
            stateOrder.Add((index, state));
        }
    }

    // Kernels compile once per shader, so this runs once per kernel while tracing.
    internal void RecordKernel(string shader, string kernel)
    {
        if (!kernels.Contains((shader, kernel)))
        {
            kernels.Add((shader, kernel));
        }
    }

    /// <summary>Writes the collection as JSON; false (with the reason) when the file cannot be written.</summary>
    public bool SaveToFile(string path, out string? problem)
    {
        var root = new JsonObject { ["version"] = FormatVersion };
        var list = new JsonArray();
        foreach (var v in variants)
        {
            list.Add(new JsonObject { ["shader"] = v.Shader, ["pass"] = v.Pass, ["keywords"] = v.Keywords });
        }

        var stateList = new JsonArray();
        foreach (var (variant, state) in stateOrder)
        {
            stateList.Add(new JsonObject { ["variant"] = variant, ["state"] = JsonSerializer.SerializeToNode(state) });
        }

        var kernelList = new JsonArray();
        foreach (var (shader, kernel) in kernels)
        {
            kernelList.Add(new JsonObject { ["compute"] = shader, ["kernel"] = kernel });
        }

        root["variants"] = list;
        root["kernels"] = kernelList;
        root["states"] = stateList;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Reads a saved collection; throws <see cref="IOException"/> when the file cannot be read and <see cref="InvalidDataException"/> when it is not one.</summary>
    public static GraphicsStateCollection LoadFromFile(string path)
    {
        var text = File.ReadAllText(path);
        var collection = new GraphicsStateCollection();
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            if ((int?)root["version"] != FormatVersion)
            {
                throw new InvalidDataException($"format version {root["version"]} is not {FormatVersion}");
            }

            foreach (var node in root["variants"] as JsonArray ?? [])
            {
                var record = new VariantRecord((string?)node!["shader"] ?? throw new InvalidDataException("a variant has no shader"), (int?)node["pass"] ?? 0, (string?)node["keywords"] ?? string.Empty);
                if (collection.variantIndex.TryAdd(record, collection.variants.Count))
                {
                    collection.variants.Add(record);
                }
            }

            foreach (var node in root["kernels"] as JsonArray ?? [])
            {
                var entry = ((string?)node!["compute"] ?? throw new InvalidDataException("a kernel has no compute shader"), (string?)node["kernel"] ?? throw new InvalidDataException("a kernel has no name"));
                if (!collection.kernels.Contains(entry))
                {
                    collection.kernels.Add(entry);
                }
            }

            foreach (var node in root["states"] as JsonArray ?? [])
            {
                var variant = (int?)node!["variant"] ?? -1;
                if ((uint)variant >= (uint)collection.variants.Count)
                {
                    throw new InvalidDataException($"a state names variant {variant}, of {collection.variants.Count}");
                }

                var state = node["state"].Deserialize<RenderState>();
                if (collection.states.Add((variant, state)))
                {
                    collection.stateOrder.Add((variant, state));
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"'{path}' is not a graphics state collection: {e.Message}", e);
        }

        return collection;
    }

    /// <summary>
    /// Compiles every recorded variant whose shader is loaded (found by name through <paramref name="find"/>,
    /// the shader registry by default); returns how many were compiled now or already. Variants of shaders
    /// that are gone or no longer compile are skipped.
    /// </summary>
    public int WarmUp(Func<string, Shader?>? find = null)
    {
        find ??= Shader.Find;
        var warmed = 0;
        foreach (var v in variants)
        {
            if (find(v.Shader) is not { } shader || (uint)v.Pass >= (uint)shader.PassCount)
            {
                continue;
            }

            try
            {
                shader.WarmUp(v.Pass, v.Keywords.Length == 0 ? [] : v.Keywords.Split(' '));
                warmed++;
            }
            catch (ShaderException)
            {
            }
        }

        foreach (var (name, kernel) in kernels)
        {
            if (ComputeShader.Find(name) is { } compute && compute.HasKernel(kernel))
            {
                try
                {
                    compute.GetProgramHandle(compute.FindKernel(kernel));
                    warmed++;
                }
                catch (ShaderException)
                {
                }
            }
        }

        return warmed;
    }

    private readonly record struct VariantRecord(string Shader, int Pass, string Keywords);
}
