using System.Numerics;
using Halvex.Graphics;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>
/// Lights the G-buffer in one full-screen draw where the lit stencil bit is set: main light, additional
/// lights (all of them, or the pixel's cluster on deferred+), ambient and fog, the same model as forward.
/// </summary>
internal sealed class DeferredLightingPass : RenderPass, IDisposable
{
    public const string ShaderName = "Hidden/Quor/DeferredLighting";
    private readonly PassMaterial material = new(ShaderName, "Quor Deferred Lighting");

    public DeferredLightingPass()
        : base("Deferred Lighting")
    {
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        var resources = frameData.Resources;
        using var builder = renderGraph.AddRasterRenderPass<FullScreenPassData>(Name, out var data);
        builder.SetRenderAttachment(resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        builder.SetRenderAttachmentDepth(resources.ActiveDepthTexture, AccessFlags.Read);
        for (var i = 0; i < 3; i++)
        {
            builder.UseTexture(resources.GBuffer[i]);
        }

        if (resources.ScreenSpaceShadowTexture.IsValid)
        {
            builder.UseTexture(resources.ScreenSpaceShadowTexture);
        }

        if (resources.AdditionalLightsShadowTexture.IsValid)
        {
            builder.UseTexture(resources.AdditionalLightsShadowTexture);
        }

        builder.AllowPassCulling(false);
        FullScreenPassData.Record(builder, data, material.Get(), frameData);
    }

    public void Dispose() => material.Dispose();
}
