using Halvex.Graphics;

namespace Quor.Graph;

/// <summary>What a raster pass's render function gets: the command list, with the pass's attachments bound.</summary>
public sealed class RasterGraphContext
{
    internal RasterGraphContext(RenderGraph graph) => Graph = graph;

    public CommandList Cmd { get; internal set; } = null!;

    internal RenderGraph Graph { get; }

    /// <summary>The texture behind a handle this pass declared.</summary>
    public RenderTexture GetTexture(TextureHandle handle) => Graph.GetTexture(handle);

    public GraphicsBuffer GetBuffer(BufferHandle handle) => Graph.GetBuffer(handle);

    public Culling.RendererList GetRendererList(RendererListHandle handle) => Graph.GetRendererList(handle);
}
