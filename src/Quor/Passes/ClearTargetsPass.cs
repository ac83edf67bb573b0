using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>
/// Starts the frame as the camera's clear flags say: colour to the background (solid colour and sky),
/// depth to far and stencil to zero (all but "nothing"). A camera that keeps colour its targets do not
/// hold first reads the image beneath its viewport back from the final target.
/// </summary>
internal sealed class ClearTargetsPass : RenderPass, IDisposable
{
    private readonly PassMaterial decode = new(CameraOutput.BlitShaderName, "Quor Read Display");

    public ClearTargetsPass()
        : base("Clear Targets")
    {
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        var camera = frameData.Camera;
        using var builder = renderGraph.AddRasterRenderPass<PassData>(Name, out var data);
        var beneath = camera.ImageBeneath is { } image ? renderGraph.ImportTexture(image, "Image Beneath") : TextureHandle.Null;
        var coversColor = camera.ClearsColor || beneath.IsValid;
        builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, coversColor ? AccessFlags.WriteAll : AccessFlags.ReadWrite);
        builder.SetRenderAttachmentDepth(frameData.Resources.ActiveDepthTexture, camera.ClearsDepth ? AccessFlags.WriteAll : AccessFlags.ReadWrite);
        if (beneath.IsValid)
        {
            builder.UseTexture(beneath);
        }

        builder.AllowPassCulling(false);
        data.Flags = (camera.ClearsColor ? ClearFlags.Color : ClearFlags.None) | (camera.ClearsDepth ? ClearFlags.Depth | ClearFlags.Stencil : ClearFlags.None);
        data.Color = camera.Camera.BackgroundColor;
        data.Beneath = beneath;
        data.Offset = new Vector4(camera.Viewport.X, camera.Viewport.Y, 0f, 0f);
        data.Material = beneath.IsValid ? decode.Get() : null;
        if (data.Material is { } material)
        {
            // Read back through this renderer's own display step, so drawing on and encoding again keeps the image.
            CameraOutput.SetDisplayRange(material, camera.Exposure, camera.ToneMapping);
        }

        builder.SetRenderFunc(static (PassData d, RasterGraphContext ctx) =>
        {
            if (d.Material is { } material)
            {
                material.SetTexture(CameraOutput.SourceId, ctx.GetTexture(d.Beneath));
                material.SetVector(CameraOutput.SourceOffsetId, d.Offset);
                ctx.Cmd.DrawProcedural(Matrix4x4.Identity, material, CameraOutput.DecodePass, MeshTopology.Triangles, 3, 1);
            }

            if (d.Flags != ClearFlags.None)
            {
                ctx.Cmd.ClearRenderTarget(d.Flags, Color.FromVector4(d.Color), 1f, 0);
            }
        });
    }

    public void Dispose() => decode.Dispose();

    private sealed class PassData
    {
        public ClearFlags Flags;
        public Vector4 Color;
        public TextureHandle Beneath;
        public Vector4 Offset;
        public Material? Material;
    }
}
