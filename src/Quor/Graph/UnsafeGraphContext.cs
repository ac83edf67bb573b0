using Halvex.Graphics;

namespace Quor.Graph;

/// <summary>What an unsafe pass gets: a command list that may switch render targets itself.</summary>
public sealed class UnsafeGraphContext
{
    internal UnsafeGraphContext(RenderGraph graph) => Graph = graph;

    public CommandList Cmd { get; internal set; } = null!;

    internal RenderGraph Graph { get; }

    public RenderTexture GetTexture(TextureHandle handle) => Graph.GetTexture(handle);

    public GraphicsBuffer GetBuffer(BufferHandle handle) => Graph.GetBuffer(handle);

    public Culling.RendererList GetRendererList(RendererListHandle handle) => Graph.GetRendererList(handle);
}
