using Halvex.Graphics;

namespace Quor.Graph;

/// <summary>What a compute pass's render function gets: a command list for dispatches.</summary>
public sealed class ComputeGraphContext
{
    internal ComputeGraphContext(RenderGraph graph) => Graph = graph;

    public CommandList Cmd { get; internal set; } = null!;

    internal RenderGraph Graph { get; }

    public RenderTexture GetTexture(TextureHandle handle) => Graph.GetTexture(handle);

    public GraphicsBuffer GetBuffer(BufferHandle handle) => Graph.GetBuffer(handle);
}
