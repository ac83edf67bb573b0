using Halvex.Mathematics;
using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>Starts the frame: colour to the camera's background, depth to far, stencil to zero.</summary>
internal sealed class ClearTargetsPass : RenderPass
{
    public ClearTargetsPass()
        : base("Clear Targets")
    {
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        using var builder = renderGraph.AddRasterRenderPass<PassData>(Name, out var data);
        builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, AccessFlags.WriteAll);
        builder.SetRenderAttachmentDepth(frameData.Resources.ActiveDepthTexture, AccessFlags.WriteAll);
        builder.AllowPassCulling(false);
        var camera = frameData.Camera.Camera;
        data.ClearColor = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        data.Color = camera.BackgroundColor;
        builder.SetRenderFunc(static (PassData d, RasterGraphContext ctx) =>
            ctx.Cmd.ClearRenderTarget(d.ClearColor ? ClearFlags.All : ClearFlags.Depth | ClearFlags.Stencil, Color.FromVector4(d.Color), 1f, 0));
    }

    private sealed class PassData
    {
        public bool ClearColor;
        public Vector4 Color;
    }
}
