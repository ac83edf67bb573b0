using Quor.Graph;

namespace Quor.Pipeline;

/// <summary>
/// A unit of work a renderer or feature enqueues for one camera. It records its render-graph passes in
/// <see cref="RecordRenderGraph"/>; passes run in the order of their events, ties in enqueue order.
/// </summary>
public abstract class RenderPass
{
    protected RenderPass(string name) => Name = name;

    public string Name { get; protected set; }

    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Camera inputs this pass needs this frame (depth, normals, colour).</summary>
    public RenderPassInput Input { get; private set; }

    /// <summary>Whether the camera must render into an intermediate colour texture for this pass.</summary>
    public bool RequiresIntermediateTexture { get; set; }

    public void ConfigureInput(RenderPassInput input) => Input = input;

    public abstract void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData);
}
