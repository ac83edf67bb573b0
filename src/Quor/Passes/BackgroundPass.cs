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

        using var builder = renderGraph.AddRasterRenderPass<PassData>(Name, out var data);
        builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        builder.SetRenderAttachmentDepth(frameData.Resources.ActiveDepthTexture, AccessFlags.Read);
        builder.AllowPassCulling(false);
        data.Material = material.Get();
        data.View = frameData.Camera.GetViewMatrix();
        data.Projection = frameData.Camera.GetProjectionMatrix();
        builder.SetRenderFunc(static (PassData d, RasterGraphContext ctx) =>
        {
            ctx.Cmd.SetViewProjectionMatrices(d.View, d.Projection);
            ctx.Cmd.DrawProcedural(Matrix4x4.Identity, d.Material, 0, MeshTopology.Triangles, 3, 1);
        });
    }

    public void Dispose() => material.Dispose();

    private sealed class PassData
    {
        public Material Material = null!;
        public Matrix4x4 View;
        public Matrix4x4 Projection;
    }
}
