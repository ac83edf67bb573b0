/*
 * Draws the sky as one full-screen triangle for cameras whose clear flags are Skybox, and records
 * nothing for other cameras. BuiltinPasses schedules it between the opaques and the transparents.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>The sky behind everything: a gradient drawn only where nothing was drawn (depth at far).</summary>
internal sealed class BackgroundPass : RenderPass, IDisposable
{
    public const string ShaderName = "Hidden/Quor/Sky";
    private readonly PassMaterial material = new(ShaderName, "Quor Sky");

    public BackgroundPass()
        : base("Background")
    {
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        if (frameData.Camera.Camera.ClearFlags != CameraClearFlags.Skybox)
        {
            return;
        }

        using var builder = renderGraph.AddRasterRenderPass<FullScreenPassData>(Name, out var data);
        builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        // Depth is bound for reading only, so the sky leaves scene depth unchanged for the
        // transparents that test against it next. Colour is ReadWrite because the opaque pixels
        // already there must survive.
        builder.SetRenderAttachmentDepth(frameData.Resources.ActiveDepthTexture, AccessFlags.Read);
        builder.AllowPassCulling(false);
        FullScreenPassData.Record(builder, data, material.Get(), frameData);
    }

    public void Dispose() => material.Dispose();
}
