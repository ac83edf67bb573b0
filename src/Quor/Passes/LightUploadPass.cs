using Halvex.Rendering;
using Quor.Graph;
using Quor.Lighting;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>
/// Writes the camera's lights into the lighting globals, the additional-light buffer and the clusters, first in
/// the frame and through the graph like every other piece of GPU work, so every pass that shades sees them.
/// </summary>
internal sealed class LightUploadPass : RenderPass
{
    private readonly LightGatherer lights;

    public LightUploadPass(LightGatherer lights)
        : base("Upload Lights") => this.lights = lights;

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        using var builder = renderGraph.AddUnsafePass<PassData>(Name, out var data);
        data.Lights = lights;
        data.Frame = frameData;
        data.Camera = frameData.Camera.Camera;

        // Nothing in the graph reads the globals by handle; they must be set all the same.
        builder.AllowGlobalStateModification(true);
        builder.SetRenderFunc(static (PassData d, UnsafeGraphContext context) => d.Lights.Upload(context.Cmd, d.Frame, d.Camera));
    }

    private sealed class PassData
    {
        public LightGatherer Lights = null!;
        public FrameData Frame = null!;
        public Camera Camera = null!;
    }
}
