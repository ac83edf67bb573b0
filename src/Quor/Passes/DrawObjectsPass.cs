using Halvex.Graphics;
using Quor.Culling;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>
/// Forward drawing of opaque (front to back) or transparent (back to front) renderers with the lit
/// model. On the deferred paths the opaque pass runs after deferred lighting and draws only materials the
/// G-buffer could not take (no enabled G-buffer pass), so every opaque surface is drawn once either way.
/// </summary>
internal sealed class DrawObjectsPass : RenderPass
{
    public const string ForwardLightMode = "QuorForward";
    private readonly SceneCuller culler;
    private readonly bool opaque;
    private readonly RendererList list;

    public DrawObjectsPass(SceneCuller culler, string name, bool opaque)
        : base(name)
    {
        this.culler = culler;
        this.opaque = opaque;
        list = new RendererList(name);
    }

    /// <summary>Set on the deferred paths: opaque materials that have a G-buffer pass were drawn there.</summary>
    public bool SkipGBufferMaterials { get; set; }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        var camera = frameData.Camera.Camera;
        var unless = opaque && SkipGBufferMaterials ? GBufferPass.GBufferLightMode : null;
        culler.BuildList(list, camera, ForwardLightMode, opaque ? RenderQueueRange.Opaque : RenderQueueRange.Transparent, camera.CullingMask, opaque ? SortOrder.FrontToBack : SortOrder.BackToFront, unless);
        var handle = renderGraph.CreateRendererList(list);
        using var builder = renderGraph.AddRasterRenderPass<RendererListPassData>(Name, out var data);
        builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        builder.SetRenderAttachmentDepth(frameData.Resources.ActiveDepthTexture, AccessFlags.ReadWrite);
        if (frameData.Resources.ScreenSpaceShadowTexture.IsValid)
        {
            builder.UseTexture(frameData.Resources.ScreenSpaceShadowTexture);
        }

        if (frameData.Resources.AdditionalLightsShadowTexture.IsValid)
        {
            builder.UseTexture(frameData.Resources.AdditionalLightsShadowTexture);
        }

        builder.AllowPassCulling(false);
        RendererListPassData.Record(builder, data, handle, frameData);
    }
}
