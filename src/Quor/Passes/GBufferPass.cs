/*
 * Draws opaque renderers that have a G-buffer shader pass into three new textures plus the
 * camera's depth target. The texture handles go into the frame's shared resources, where
 * DeferredLightingPass picks them up, so this pass must be recorded before it. Opaque materials
 * without such a shader pass are left to DrawObjectsPass.
 */
using Halvex.Mathematics;
using System.Numerics;
using Halvex.Graphics;
using Quor.Culling;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>
/// Deferred paths: writes albedo and smoothness, world normal and raw depth of opaque surfaces, and marks
/// lit pixels in the stencil bits the pipeline keeps for deferred lighting (above 0x0F).
/// </summary>
internal sealed class GBufferPass : RenderPass
{
    /// <summary>
    /// Selects the shader pass here and is also the exclusion DrawObjectsPass applies on deferred
    /// frames; both must use the same name, or surfaces would be drawn twice or not at all.
    /// </summary>
    public const string GBufferLightMode = "QuorGBuffer";

    /// <summary>Stencil bit the G-buffer sets on lit pixels; plug-ins must keep their bits at or below 0x0F.</summary>
    public const int LitStencilBit = 0x10;

    public static readonly int GBuffer0Id = Shader.PropertyToId("_GBuffer0");
    public static readonly int GBuffer1Id = Shader.PropertyToId("_GBuffer1");
    public static readonly int GBuffer2Id = Shader.PropertyToId("_GBuffer2");

    private readonly SceneCuller culler;
    private readonly RendererList list = new("GBuffer");

    public GBufferPass(SceneCuller culler)
        : base("GBuffer") => this.culler = culler;

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        var camera = frameData.Camera.Camera;
        culler.BuildList(list, camera, GBufferLightMode, RenderQueueRange.Opaque, camera.CullingMask, SortOrder.FrontToBack);
        var handle = renderGraph.CreateRendererList(list);
        var desc = frameData.Camera.TargetDescriptor;
        var resources = frameData.Resources;
        resources.GBuffer[0] = renderGraph.CreateTexture(Target(desc, RenderTextureFormat.RGBA8), "GBuffer0", clear: true);
        resources.GBuffer[1] = renderGraph.CreateTexture(Target(desc, RenderTextureFormat.RGBA16F), "GBuffer1", clear: true);
        // White puts 1 in the single red channel, the same far value ClearTargetsPass writes to
        // depth, so pixels no surface covers read as farthest rather than as 0.
        resources.GBuffer[2] = renderGraph.CreateTexture(Target(desc, RenderTextureFormat.R32F), "GBuffer2", clear: true, Color.White);
        using var builder = renderGraph.AddRasterRenderPass<RendererListPassData>(Name, out var data);
        builder.SetRenderAttachment(resources.GBuffer[0], 0, AccessFlags.Write);
        builder.SetRenderAttachment(resources.GBuffer[1], 1, AccessFlags.Write);
        builder.SetRenderAttachment(resources.GBuffer[2], 2, AccessFlags.Write);
        builder.SetRenderAttachmentDepth(resources.ActiveDepthTexture, AccessFlags.ReadWrite);
        // The lighting pass declares that it reads these textures but binds none to its material,
        // so its shader gets them through these global names.
        builder.SetGlobalTextureAfterPass(resources.GBuffer[0], GBuffer0Id);
        builder.SetGlobalTextureAfterPass(resources.GBuffer[1], GBuffer1Id);
        builder.SetGlobalTextureAfterPass(resources.GBuffer[2], GBuffer2Id);
        builder.AllowPassCulling(false);
        RendererListPassData.Record(builder, data, handle, frameData);
    }

    /// <summary>
    /// Takes only the size from the camera's descriptor, so the targets match the depth attachment
    /// pixel for pixel while each has its own format.
    /// </summary>
    private static RenderTextureDesc Target(RenderTextureDesc camera, RenderTextureFormat format) =>
        new(camera.Width, camera.Height, format);
}
