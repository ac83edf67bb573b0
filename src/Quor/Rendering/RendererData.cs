using Halvex.Core;
using Quor.Pipeline;

namespace Quor.Rendering;

/// <summary>
/// A renderer asset: how a renderer draws and which features it carries. Read from a JSON file under
/// assets/renderers; the renderer itself is built from it when the pipeline first draws with it.
/// </summary>
public class RendererData : HalvexObject
{
    public RendererData(string name)
        : base(name)
    {
    }

    /// <summary>The features in list order; entries may be inactive.</summary>
    public List<RendererFeature> Features { get; } = new();

    /// <summary>File the asset was read from, if any.</summary>
    public string? Path { get; internal set; }
}
