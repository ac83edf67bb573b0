/*
 * Draws the active depth into the camera depth texture and publishes it to shaders as a global
 * once the pass has run. BuiltinPasses schedules one instance after the depth prepass, the
 * G-buffer or the opaques, and the copy holds only what was drawn by then. Recording picks the
 * source, and the render function reads it back through PassData.
 */
using System.Numerics;
using Halvex.Graphics;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>Copies scene depth into the camera depth texture so passes can sample it while depth is bound.</summary>
internal sealed class CopyDepthPass : RenderPass, IDisposable
{
    public const string ShaderName = "Hidden/Quor/CopyDepth";
    public static readonly int CameraDepthTextureId = Shader.PropertyToId("_CameraDepthTexture");
    public static readonly int SourceDepthId = Shader.PropertyToId("_SourceDepth");
    public static readonly int SourceDepthMsId = Shader.PropertyToId("_SourceDepthMS");
    private readonly PassMaterial material = new(ShaderName, "Quor Copy Depth");

    public CopyDepthPass()
        : base("Copy Depth")
    {
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        var resources = frameData.Resources;
        // Without a valid target there is nothing to fill, so the global is left unset by this
        // pass.
        if (!resources.CameraDepthTexture.IsValid)
        {
            return;
        }

        using var builder = renderGraph.AddRasterRenderPass<PassData>(Name, out var data);
        builder.SetRenderAttachment(resources.CameraDepthTexture, 0, AccessFlags.WriteAll);
        builder.UseTexture(resources.ActiveDepthTexture);
        builder.SetGlobalTextureAfterPass(resources.CameraDepthTexture, CameraDepthTextureId);
        data.Material = material.Get();
        data.Source = resources.ActiveDepthTexture;
        // The sample count picks both texture property and shader pass: 4 samples give
        // _SourceDepthMS and pass 1, 1 sample gives _SourceDepth and pass 0. The two choices must
        // stay paired.
        data.Multisampled = renderGraph.GetTextureDesc(resources.ActiveDepthTexture).MsaaSamples > 1;
        builder.SetRenderFunc(static (PassData d, RasterGraphContext ctx) =>
        {
            d.Material.SetTexture(d.Multisampled ? SourceDepthMsId : SourceDepthId, ctx.GetTexture(d.Source));
            ctx.Cmd.DrawProcedural(Matrix4x4.Identity, d.Material, d.Multisampled ? 1 : 0, MeshTopology.Triangles, 3, 1);
        });
    }

    public void Dispose() => material.Dispose();

    private sealed class PassData
    {
        public Material Material = null!;
        public TextureHandle Source;
        public bool Multisampled;
    }
}
