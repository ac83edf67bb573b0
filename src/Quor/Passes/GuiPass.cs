using Halvex.Graphics;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>
/// The last stage of the base camera: the app's immediate-mode GUI, drawn over the finished image by
/// whatever the app registered in <see cref="QuorPipeline.GuiRenderer"/>.
/// </summary>
internal sealed class GuiPass : RenderPass
{
    public GuiPass()
        : base("GUI")
    {
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        var gui = QuorPipeline.GuiRenderer;
        if (gui is null || frameData.Camera.RenderType != Halvex.Rendering.CameraRenderType.Base || frameData.Camera.Camera != QuorPipeline.GuiCamera)
        {
            return;
        }

        using var builder = renderGraph.AddRasterRenderPass<PassData>(Name, out var data);
        builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        builder.AllowPassCulling(false);
        builder.AllowGlobalStateModification(true);
        data.Draw = gui;
        data.Width = frameData.Camera.TargetDescriptor.Width;
        data.Height = frameData.Camera.TargetDescriptor.Height;
        builder.SetRenderFunc(static (PassData d, RasterGraphContext ctx) => d.Draw(ctx.Cmd, d.Width, d.Height));
    }

    private sealed class PassData
    {
        public Action<CommandList, int, int> Draw = null!;
        public int Width;
        public int Height;
    }
}
