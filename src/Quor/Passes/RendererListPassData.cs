using System.Numerics;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>What a pass that draws one renderer list needs at execution: the list and the camera matrices.</summary>
internal sealed class RendererListPassData
{
    public RendererListHandle List;
    public Matrix4x4 View;
    public Matrix4x4 Projection;

    /// <summary>Declares the list on the builder and sets the shared draw function.</summary>
    public static void Record(RenderGraphBuilder<RendererListPassData> builder, RendererListPassData data, RendererListHandle list, FrameData frameData)
    {
        builder.UseRendererList(list);
        data.List = list;
        data.View = frameData.Camera.GetViewMatrix();
        data.Projection = frameData.Camera.GetProjectionMatrix();
        builder.SetRenderFunc(static (RendererListPassData d, RasterGraphContext ctx) =>
        {
            ctx.Cmd.SetViewProjectionMatrices(d.View, d.Projection);
            RendererListDrawing.Draw(ctx.Cmd, ctx.GetRendererList(d.List));
        });
    }
}
