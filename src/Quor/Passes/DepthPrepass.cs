/*
 * Lays down opaque depth by drawing the camera's opaque renderers with their depth-only shader
 * pass and no colour attachment. Recording refills the one reused list, registers it with the
 * graph and hands it to RendererListPassData, which sets the matrices and draws when the graph
 * executes.
 */
using System.Numerics;
using Quor.Culling;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>Depth of the opaque scene before anything else, for passes that need scene depth early.</summary>
internal sealed class DepthPrepass : RenderPass
{
    public const string DepthLightMode = "DepthOnly";
    private readonly SceneCuller culler;
    private readonly RendererList list = new("Depth Prepass");

    public DepthPrepass(SceneCuller culler)
        : base("Depth Prepass") => this.culler = culler;

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        var camera = frameData.Camera.Camera;
        culler.BuildList(list, camera, DepthLightMode, RenderQueueRange.Opaque, camera.CullingMask, SortOrder.FrontToBack);
        var handle = renderGraph.CreateRendererList(list);
        using var builder = renderGraph.AddRasterRenderPass<RendererListPassData>(Name, out var data);
        // ReadWrite keeps what the clear pass left in the depth target, which the draws then test
        // against and extend.
        builder.SetRenderAttachmentDepth(frameData.Resources.ActiveDepthTexture, AccessFlags.ReadWrite);
        builder.AllowPassCulling(false);
        RendererListPassData.Record(builder, data, handle, frameData);
    }
}
